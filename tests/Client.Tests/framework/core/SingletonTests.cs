/*
 * Checks how singletons are created, dropped and forgotten, for plain classes and for managers
 * that live in the scene. Private probe classes stand for managers that no shared list mentions.
 * Singletons.ForgetAll must reach them as well, after which a plain one is made anew and a scene
 * one is found again.
 */
using Obrinax.Engine;
using Obrinax.Engine.Headless;

namespace Obrinax.Client.Tests;

public sealed class SingletonTests
{
    private sealed class PlainProbe : Singleton<PlainProbe>
    {
        /// <summary>
        /// Being private, it can be reached from outside only by reflection, which is what Ins must
        /// manage.
        /// </summary>
        private PlainProbe()
        {
        }

        /// <summary>
        /// Reads the field directly, because asking Ins would create the instance.
        /// </summary>
        public static bool Held => _Ins is not null;
    }

    // Managers of a feature nobody has written yet: no test or rig names them.
    private sealed class LaterPlainManager : Singleton<LaterPlainManager>
    {
        public static bool Held => _Ins is not null;
    }

    private sealed class LaterSceneManager : HeskSingleton<LaterSceneManager>
    {
        public static bool Held => m_Ins is not null;
    }

    [Fact]
    public void First_use_creates_through_the_hidden_constructor_and_logs_once()
    {
        using var log = new LogCapture();
        // Drops any instance left by an earlier test. This may itself create one and log it, so
        // the count is taken afterwards.
        PlainProbe.Ins.Destroy();
        int before = log.Texts.Count(t => t == "单例初始化->PlainProbe");

        PlainProbe first = PlainProbe.Ins;
        Assert.Same(first, PlainProbe.Ins);
        Assert.Equal(before + 1, log.Texts.Count(t => t == "单例初始化->PlainProbe"));

        first.Destroy();
        Assert.NotSame(first, PlainProbe.Ins);
    }

    [Fact]
    public void One_call_forgets_every_manager_made_so_far_including_ones_no_list_names()
    {
        TestEnv.Ensure();
        using var host = new HeadlessHost();
        LaterPlainManager plain = LaterPlainManager.Ins;
        LaterSceneManager scene = LaterSceneManager.Ins;
        EventManager bus = EventManager.Ins;
        Assert.Contains(typeof(LaterPlainManager), Singletons.Known);
        Assert.Contains(typeof(LaterSceneManager), Singletons.Known);

        Singletons.ForgetAll();

        // The Held checks come before the next use of Ins, which would fill the fields again.
        Assert.False(LaterPlainManager.Held);
        Assert.False(LaterSceneManager.Held);
        Assert.False(PlainProbe.Held);
        Assert.NotSame(plain, LaterPlainManager.Ins);
        Assert.NotSame(bus, EventManager.Ins);

        // A scene manager is the scene's: forgotten, it is found again in the scene rather than made twice.
        Assert.Same(scene, LaterSceneManager.Ins);
        Assert.Single(World.Roots, r => r.GetComponent<LaterSceneManager>() is not null);
    }
}
