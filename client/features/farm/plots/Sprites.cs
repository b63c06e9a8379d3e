using Obrinax.Engine.Rendering;

namespace Obrinax.Client;

/// <summary>Sprites of the farm by name, through the asset path rule and the loader.</summary>
internal static class Sprites
{
    public static Sprite? Load(string name) => AssetManager.Ins.LoadAsset<Sprite>(GameConfigs.GetSprite(name));
}
