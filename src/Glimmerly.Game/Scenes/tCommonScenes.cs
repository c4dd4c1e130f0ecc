using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Player;

namespace Glimmerly.Game.Scenes;

/// <summary>The two common scenes added on top of the splash; their objects survive every later scene load.</summary>
public static class tCommonScenes
{
    public const string c_storeCommon = "StoreCommon";
    public const string c_gameCommon = "GameCommon";

    /// <summary>"StoreCommon": the bootstrap controller and its overlay camera.</summary>
    public static void BuildStoreCommon(Scene scene)
    {
        var root = new GameObject("StoreCommon");
        var camera = tSceneKit.OverlayCamera("CommonCamera", root.Transform, tSceneKit.c_commonLayer, 10);
        var camObj = camera.GameObject;
        // The settings dialog slides the common overlay on and off with these triggers.
        var slide = new AnimationClip("Slide", 0.3f, false);
        var animator = camObj.AddComponent<Animator>();
        animator.Controller = new AnimatorController("Off")
            .Add(new AnimatorState("Off").On("AnimOn", "On"))
            .Add(new AnimatorState("On", slide).On("AnimOff", "Off"));

        var control = root.AddComponent<tStoreCommonScene>();
        control.m_commonCamera = camera;
        new GameObject("ButtonManager", root.Transform).AddComponent<Glimmerly.Game.UI.tButtonManager>();
        new GameObject("Player").AddComponent<tPlayer>();
        // The splash makes the pack manager and the text table; a common scene opened without it makes its own.
        if (Glimmerly.Game.Packs.tPackManager.Get() == null) new GameObject("PackManager").AddComponent<Glimmerly.Game.Packs.tPackManager>();
        if (Glimmerly.Game.UI.tLocalization.Get() == null) new GameObject("Localization").AddComponent<Glimmerly.Game.UI.tLocalization>();
        tToolkitObjects.Build(root.Transform);
        tGameDialogs.Build(root.Transform);
        tAdScreens.Build(root.Transform);
        tSocialScreens.Build(root.Transform);
        tSocialObjects.Build(root.Transform);
        tKeyboardScenes.BuildFocus(root.Transform, camera);
    }

    /// <summary>"GameCommon": program-wide flags and the build's project settings.</summary>
    public static void BuildGameCommon(Scene scene)
    {
        var root = new GameObject("GameCommon");
        root.AddComponent<tGlobals>();
        // The testers' menu and the reminders live for the whole run.
        new GameObject("DebugMenu", root.Transform).AddComponent<Debugging.tDebugMenu>();
        new GameObject("LocalNotifications", root.Transform).AddComponent<Notifications.tLocalNotifications>();
        new GameObject("NotificationListener", root.Transform).AddComponent<Notifications.NativeNotificationListener>();
        new GameObject("Notifications", root.Transform).AddComponent<Notifications.tNotifications>();
        Notifications.tPushToast.Build(root.Transform);
        new GameObject("ProjectSettings", root.Transform).AddComponent<tProjectSettings>();
        new GameObject("DailyPuzzle", root.Transform).AddComponent<Daily.tDailyPuzzle>();
    }
}
