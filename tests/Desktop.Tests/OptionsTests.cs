/*
 * Checks how the desktop program's command line is parsed: its own options are read, options meant
 * for the settings are let through, and wrong ones are refused with an exact message. Each test
 * feeds DesktopOptions.TryParse one argument list and compares the parsed values or the reason it
 * gives.
 */
namespace Obrinax.Desktop.Tests;

public sealed class OptionsTests
{
    /// <summary>
    /// A screenshot without a frame count gives 3 frames, an explicit count of 7 wins, and with
    /// neither the count is 0. Settings options are accepted both as two arguments and as
    /// `--name=value`, and leave the three compared values alone.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, 0, null)]
    [InlineData(new[] { "--screenshot", "a.png" }, "a.png", 3, null)]
    [InlineData(new[] { "--frames", "7", "--screenshot", "a.png" }, "a.png", 7, null)]
    [InlineData(new[] { "--persistent", "/tmp/x", "--frames", "2" }, null, 2, "/tmp/x")]
    [InlineData(new[] { "--server", "h", "--storage=https://s", "--error-mail", "on", "--frames", "1" }, null, 1, null)]
    [InlineData(new[] { "--wx-openid", "o", "--wx-nickname=n", "--site", "https://w", "--login-timeout", "5" }, null, 0, null)]
    [InlineData(new[] { "--pay-host", "https://pay.example", "--frames", "1" }, null, 1, null)]
    public void Own_options_are_read_and_settings_options_are_left_to_the_settings(string[] args, string? screenshot, int frames, string? persistent)
    {
        Assert.True(DesktopOptions.TryParse(args, out DesktopOptions options, out string? problem), problem);
        Assert.Equal((screenshot, frames, persistent), (options.Screenshot, options.Frames, options.PersistentPath));
    }

    /// <summary>
    /// Zero can't be asked for, although it is the value when --frames is absent. An option lacking
    /// its value is refused in the same words as an unknown one, and --serverx=h shows that a name
    /// must match whole, not by its beginning.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "0" }, "--frames wants a whole number of at least 1, not 0")]
    [InlineData(new[] { "--frames", "-3" }, "--frames wants a whole number of at least 1, not -3")]
    [InlineData(new[] { "--server" }, "unknown or incomplete option --server")]
    [InlineData(new[] { "--persistent" }, "unknown or incomplete option --persistent")]
    [InlineData(new[] { "--smtp-password", "x" }, "unknown or incomplete option --smtp-password")]
    [InlineData(new[] { "--serverx=h" }, "unknown or incomplete option --serverx=h")]
    [InlineData(new[] { "--onboarding", "paid" }, "--onboarding wants identity, phone, uuid, detection or finish, not paid")]
    [InlineData(new[] { "--onboarding", "3" }, "--onboarding wants identity, phone, uuid, detection or finish, not 3")]
    public void A_wrong_command_line_is_refused_with_its_reason(string[] args, string problem)
    {
        Assert.False(DesktopOptions.TryParse(args, out _, out string? said));
        Assert.Equal(problem, said);
    }

    /// <summary>
    /// Names match whatever their case, as Phone and DETECTION show. Without the option the step is
    /// null.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("identity", UserData.Types.GUIDE.Identity)]
    [InlineData("Phone", UserData.Types.GUIDE.Phone)]
    [InlineData("DETECTION", UserData.Types.GUIDE.Detection)]
    [InlineData("finish", UserData.Types.GUIDE.Finish)]
    public void The_onboarding_step_of_new_local_accounts_is_named(string? name, UserData.Types.GUIDE? step)
    {
        string[] args = name is null ? [] : ["--onboarding", name];
        Assert.True(DesktopOptions.TryParse(args, out DesktopOptions options, out string? problem), problem);
        Assert.Equal(step, options.Onboarding);
    }
}
