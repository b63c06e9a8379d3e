using Google.Protobuf;
using Obrinax.Engine;
using Obrinax.Engine.UI;
using Obrinax.LocalServer;

namespace Obrinax.Client.Tests;

/// <summary>The social windows over the stand-in server: the signed-in player, the seeded players, and presses on one row's widgets.</summary>
internal sealed class SocialRig : IDisposable
{
    public SocialRig(string openId = "wx-social-openid")
    {
        Feature = new FeatureRig<FriendsControls>(server => server.Friends, openId);

        // The social windows open over the main screen, as the game opens them.
        Assert.True(Net.Pump(() => WindowManager.Ins.GetWindow(UIType.Main) is not null), "the main screen did not open");

        // The settings store outlives a test's client: each starts with no conversations.
        SettingsStore.SetString(ChatStore.Key, string.Empty);
        CommunityManager.Ins.GetChatData();
    }

    public FeatureRig<FriendsControls> Feature { get; }

    public NetRig Net => Feature.Net;

    public Obrinax.Engine.Headless.UiDriver Ui => Feature.Ui;

    public FriendsControls Friends => Net.Server.Friends;

    public string OpenId => Feature.OpenId;

    public string? Toast => Feature.Toast;

    public List<string> Errors => [.. Net.Log.Entries.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Text)];

    public int SeedUid(int i) => Friends.Uid(FriendsControls.Seed(i));

    public CommunityView OpenCommunity()
    {
        var window = Feature.Open<CommunityView>(UIType.Community);
        Assert.True(Net.Pump(() => window.strangerPanel!.IsActiveInTree), "the stranger tab did not show");
        Net.Host.Advance(1, 0.05);
        return window;
    }

    public void ShowTab(string toggle)
    {
        Assert.True(Ui.Click(toggle), toggle);
        Net.Host.Step();
    }

    /// <summary>Presses <paramref name="button"/> of one row by giving the row a name of its own.</summary>
    public bool Press(Component row, string button)
    {
        row.SceneObject.Name = "Row" + row.SceneObject.GetHashCode().ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Ui.Click(PathOf(row.SceneObject) + "/" + button);
    }

    public static string PathOf(SceneObject o)
    {
        var parts = new List<string>();
        for (Transform? t = o.Transform; t is not null; t = t.Parent)
        {
            parts.Add(t.SceneObject.Name);
        }

        parts.Reverse();
        return string.Join("/", parts);
    }

    public List<T> Sent<T>(EMProtoID id)
        where T : IMessage<T>, new() =>
        [.. Net.Server.Received.Where(e => e.Id == id).Select(e => new MessageParser<T>(() => new T()).ParseFrom(e.Payload))];

    public static void Receive(EMProtoID id, IMessage message) => EventManager.Ins.ReceiveSMsg(id, message.ToByteArray());

    public void Dispose() => Feature.Dispose();
}
