using Google.Protobuf;
using Obrinax.Engine;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;
using Obrinax.LocalServer;

namespace Obrinax.Client.Tests;

/// <summary>
/// The farm window of a signed-in player against the stand-in server: the scene start has run and the
/// first snapshot is applied. Snapshots may be scripted whole, to put exact records on the plots.
/// </summary>
internal sealed class FarmRig : IDisposable
{
    public FarmRig(string openId = "wx-farm-openid", bool signIn = true)
    {
        Feature = new FeatureRig<FarmControls>(server => server.Farm, openId, signIn);
        if (signIn)
        {
            Assert.True(Net.Pump(() => Window?.soil.Count == 9 && Window.soil.TrueForAll(s => s.farm is not null)), "the farm did not show its plots");
        }

        EventManager.Ins.AddSListener(EMProtoID.FarmData, _ => Answers++);
    }

    public FeatureRig<FarmControls> Feature { get; }

    public NetRig Net => Feature.Net;

    public Obrinax.Engine.Headless.UiDriver Ui => Feature.Ui;

    public string OpenId => Feature.OpenId;

    public FarmControls Server => Net.Server.Farm;

    public Farms? Window => WindowManager.Ins.GetWindow(UIType.Farms)?.GetComponent<Farms>();

    public Soil Plot(int index) => Window!.soil[index];

    /// <summary>Has the server answer the next snapshot requests with <paramref name="snapshot"/>, asks for one and runs until it is applied.</summary>
    public void Apply(scFarmData snapshot)
    {
        Net.Server.SetAnswer(EMProtoID.FarmData, snapshot);
        Refresh(snapshot);
    }

    /// <summary>Asks for a snapshot as the root does on a reconnect and runs until one equal to <paramref name="expected"/> (or any, when null) is kept.</summary>
    public void Refresh(scFarmData? expected = null)
    {
        int before = Answers;
        Assert.True(EventManager.Ins.SendSMsg(EMProtoID.FarmData, new csFarmData()));
        Assert.True(Net.Pump(() => Answers > before), "no snapshot answer");
        if (expected is not null && expected.Res != EMRes.Fail)
        {
            Assert.Equal(expected, ScenesManager.Ins.farmData);
        }
    }

    /// <summary>Snapshot answers the bus has handed on since the farm first showed.</summary>
    public int Answers { get; private set; }

    /// <summary>Hands a payload to the bus as the drain does.</summary>
    public static void Receive(EMProtoID id, byte[] payload) => EventManager.Ins.ReceiveSMsg(id, payload);

    public static void Receive(EMProtoID id, IMessage message) => Receive(id, message.ToByteArray());

    public static string? SpriteName(UiImage? image) => image?.Sprite?.Name;

    public static string LoadedName(string sprite) => AssetManager.Ins.LoadAsset<Sprite>(GameConfigs.GetSprite(sprite))!.Name;

    public List<string> Errors => [.. Net.Log.Entries.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Text)];

    public List<string> Exceptions => [.. Net.Log.Entries.Where(e => e.Type == LogType.Exception).Select(e => e.Text)];

    public void Dispose() => Feature.Dispose();
}
