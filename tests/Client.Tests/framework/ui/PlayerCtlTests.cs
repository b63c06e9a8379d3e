/*
 * Checks how a dragon figure gets from files to a playing animation. The constructor writes a good
 * and a broken figure, their pictures and two templates to a private folder, and must do so before
 * WindowRig is opened on it. Loading a template through AssetManager brings in the figure it
 * names, a copy is placed under farmRoot, and PlayerCtl picks up the Armature beside it on its
 * first frame. The broken pair takes the same path to a refusal, seen as null results and error
 * lines.
 */
using Obrinax.Engine;
using Obrinax.Engine.Animation;

namespace Obrinax.Client.Tests;

/// <summary>
/// A figure loaded as the game loads one: a template naming it by its path rule, in the headless host.
/// The fixture's "GO" wags "tail" 30° clockwise in half a second and back, for ever.
/// </summary>
public sealed class PlayerCtlTests : IDisposable
{
    private const string Figure = """
        {"frameRate":24,"armature":[{"name":"fig",
            "bone":[{"name":"body"},{"name":"tail","parent":"body","transform":{"x":-20}}],
            "slot":[{"name":"tail","parent":"tail"},{"name":"body","parent":"body"}],
            "skin":[{"slot":[{"name":"tail","display":[{"name":"fig/tail"}]},{"name":"body","display":[{"name":"fig/body"}]}]}],
            "animation":[{"name":"GO","duration":24,"playTimes":0,"bone":[{"name":"tail","rotateFrame":[
                {"duration":12,"tweenEasing":0,"rotate":0},{"duration":12,"tweenEasing":0,"rotate":30},{"duration":0,"rotate":0}]}]}]}]}
        """;

    /// <summary>
    /// The object bare carries a PlayerCtl without an Armature, the case that must end in a logged
    /// error; dog has both.
    /// </summary>
    private const string View = """
        { "name": "FigView", "rect": { "sizeDelta": [400, 300] }, "children": [
            { "name": "dog", "rect": { "sizeDelta": [100, 100] }, "components": [ { "type": "Armature", "fields": { "data": { "dragon": "fig" } } }, { "type": "PlayerCtl" } ] },
            { "name": "bare", "rect": {}, "components": [ { "type": "PlayerCtl" } ] }
        ] }
        """;

    private readonly string folder = Path.Combine(TestEnv.PersistentPath, "figure-fixtures-" + Guid.NewGuid().ToString("N"));
    private readonly WindowRig rig;

    public PlayerCtlTests()
    {
        Write("Dragon/fig.json", AssetTestFiles.Text(Figure));
        // Only the tail bone's parent is followed by a transform, so the replacement breaks that
        // one link and leaves the slots' parents alone.
        Write("Dragon/bad.json", AssetTestFiles.Text(Figure.Replace("\"parent\":\"body\",\"transform\"", "\"parent\":\"bdy\",\"transform\"", StringComparison.Ordinal)));
        Write("Image/fig/tail.png", AssetTestFiles.Png(30, 8));
        Write("Image/fig/body.png", AssetTestFiles.Png(60, 40));
        Write("Zembras/FigView.zembra", AssetTestFiles.Text(View));
        Write("Zembras/BadView.zembra", AssetTestFiles.Text(View.Replace("\"dragon\": \"fig\"", "\"dragon\": \"bad\"", StringComparison.Ordinal)));
        rig = new WindowRig(folder);
    }

    public void Dispose()
    {
        rig.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void On_its_first_frame_it_takes_its_objects_armature_and_plays_GO_on_game_time()
    {
        SceneObject template = AssetManager.Ins.LoadAsset<SceneObject>(GameConfigs.GetUIPath("FigView"))!;
        SceneObject view = SceneObject.Copy(template, rig.Root.farmRoot);
        SceneObject dog = view.Transform.FindChild("dog")!.SceneObject;
        PlayerCtl ctl = dog.GetComponent<PlayerCtl>()!;
        // No frame has run since the copy was made, so the armature is not taken yet.
        Assert.Null(ctl.olvanArmature);

        // The frame it starts in does not count; five frames of 0.05 s are half of the wag's first half.
        rig.Advance(0.3);

        Armature armature = dog.GetComponent<Armature>()!;
        Assert.Same(armature, ctl.olvanArmature);
        Assert.Equal("GO", armature.AnimationName);
        // 0.25 s at 24 frames a second is frame 6 of the first 12, so half of 30 degrees; a
        // clockwise turn in the data comes out negative here.
        Assert.Equal(-15f, dog.Transform.FindChild("body/tail")!.LocalRotation, 3);
        Assert.True(armature.IsPlaying);

        // One line in spite of several frames: the missing armature is reported once, not on each
        // frame.
        Assert.Single(Errors, e => e.Contains("PlayerCtl on 'bare' has no armature", StringComparison.Ordinal));
    }

    [Fact]
    public void A_refused_figure_is_one_error_line_and_the_template_naming_it_does_not_load()
    {
        Assert.Null(AssetManager.Ins.LoadAsset<ArmatureData>(GameConfigs.GetDragon("bad")));
        Assert.Single(Errors, e => e.Contains("bad.json", StringComparison.Ordinal) && e.Contains("bone 'tail': unknown parent 'bdy'", StringComparison.Ordinal));

        // BadView names the refused figure, so the whole template comes back null instead of a
        // view without its dog.
        Assert.Null(AssetManager.Ins.LoadAsset<SceneObject>(GameConfigs.GetUIPath("BadView")));
        Assert.Contains(Errors, e => e.Contains("missing dragon 'bad'", StringComparison.Ordinal));
    }

    /// <summary>
    /// Evaluated anew at each use, so it sees entries logged since the last one.
    /// </summary>
    private IEnumerable<string> Errors => rig.Log.Entries.Where(e => e.Type == LogType.Error).Select(e => e.Text);

    private void Write(string relative, byte[] bytes)
    {
        string path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
