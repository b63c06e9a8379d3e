/*
 * Pins down how accounts get their slices: factories are registered first, Open makes an account
 * or returns the one already there, and Find looks without making any.
 */
namespace Obrinax.LocalServer.Tests;

/// <summary>Accounts made of slices, one per feature.</summary>
public sealed class AccountsTests
{
    private sealed class Counter
    {
        public int Value { get; set; }
    }

    [Fact]
    public void Each_account_has_its_own_slices_made_once()
    {
        var accounts = new Accounts();
        accounts.AddSlice(a => new Counter { Value = a.Number * 10 });

        Account first = accounts.Open("o-1");
        first.Slice<Counter>().Value++;
        Account second = accounts.Open("o-2");

        Assert.Same(first, accounts.Open("o-1"));
        Assert.Same(first, accounts.Find("o-1"));
        Assert.Null(accounts.Find("o-3"));
        Assert.Null(accounts.Find(null));
        // The factory multiplies the account's number by ten: o-1 has number 0, and 0 plus the
        // increment is 1, while o-2 has number 1 and keeps 10.
        Assert.Equal((1, 10), (first.Slice<Counter>().Value, second.Slice<Counter>().Value));
        Assert.Throws<InvalidOperationException>(() => first.Slice<string>());
    }

    [Fact]
    public void A_slice_is_registered_once_and_before_any_account()
    {
        var accounts = new Accounts();
        accounts.AddSlice(_ => new Counter());

        Assert.Throws<InvalidOperationException>(() => accounts.AddSlice(_ => new Counter()));
        accounts.Open("o-1");
        // No string slice was registered before, so this refusal comes from the account already
        // opened, not from a repeated type.
        Assert.Throws<InvalidOperationException>(() => accounts.AddSlice(_ => "late"));
    }
}
