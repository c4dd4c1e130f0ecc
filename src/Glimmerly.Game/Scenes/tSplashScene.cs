/*
 * Builds the opening screen in code, with no scene asset behind it. Build sets up the camera
 * first, hangs the visible pieces under one "Splash" root, then gives tSplashScreenControl the two
 * things it works with: the pivot of the progress bar and a task that yields the sound.
 * AddSparkles adds the twinkling stars. BuildFade makes the screen covers with their own camera
 * and marks them to outlive this scene, and the startup and manager objects are created around it.
 */
using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Scenes;

/// <summary>The first scene: title, progress bar, splash sound, and the screen services that live for the whole run.</summary>
public static class tSplashScene
{
    public const string c_name = "Splash";

    public static readonly Color s_splashTop = new(0.16f, 0.11f, 0.33f);
    public static readonly Color s_splashBottom = new(0.05f, 0.04f, 0.12f);

    public static void Build(Scene scene)
    {
        tSceneKit.MainCamera("SplashCamera", s_splashBottom);

        var root = new GameObject("Splash").Transform;
        tSceneKit.Quad("Background", root, new Vector3(0, 0, 5), 40, 12, Color.White, s_splashTop, s_splashBottom);
        tSceneKit.Disc("Glow", root, new Vector3(0, 0.9f, 4), 3.4f, new Color(0.55f, 0.4f, 0.95f, 0.45f), new Color(0.3f, 0.2f, 0.6f, 0f));
        AddSparkles(root);

        tSceneKit.Text("Title", root, new Vector3(0, 1.1f, 0), "Glimmerly", 120, Color.White, bold: true, shadow: 0.06f);
        tSceneKit.Text("Subtitle", root, new Vector3(0, 0.1f, 0), "Puzzles", 72, new Color(1f, 0.86f, 0.45f), bold: true);

        // The progress bar fills from its left end: the fill hangs from a pivot that is scaled in x.
        var barY = -2.6f;
        tSceneKit.Quad("ProgressTrack", root, new Vector3(0, barY, 0.2f), 4.2f, 0.28f, new Color(1, 1, 1, 0.15f));
        var pivot = new GameObject("ProgressPivot", root);
        // Half of the fill's 4.1 width, so the fill is centred on the 4.2 track with 0.05 free at
        // each end. Change the two widths and this offset together.
        pivot.Transform.LocalPosition = new Vector3(-2.05f, barY, 0.1f);
        tSceneKit.Quad("ProgressFill", pivot.Transform, Vector3.Zero, 4.1f, 0.18f, Color.White,
            new Color(1f, 0.9f, 0.55f), new Color(0.98f, 0.62f, 0.3f), pivot: new Vector2(0, 0.5f));

        // Both fields are set after AddComponent, so code that runs while the component is being
        // added can't see them yet.
        var control = new GameObject("SplashControl").AddComponent<tSplashScreenControl>();
        control.m_progressObj = pivot;
        // The splash sound is read and decoded on a worker, so the first frame does not wait for it; it starts
        // on the frame it is ready.
        var resources = control.World.Services.Resources;
        // The resource store is fetched before the task starts, so the worker touches only that
        // store and the decoder, no scene objects. A failure while decoding stays in the task
        // until its result is read.
        control.m_splashClip = Task.Run(() => LoadClip(resources, "Sounds/Splash"));

        var startup = new GameObject("Startup");
        startup.AddComponent<AsyncInitScript>();
        startup.AddComponent<FirebaseInitScript>();

        BuildFade();
        new GameObject("PackManager").AddComponent<Packs.tPackManager>();
        new GameObject("ColorManager").AddComponent<tColorManager>();
        new GameObject("Localization").AddComponent<tLocalization>();
        new GameObject("RemoteConfig").AddComponent<Player.tFirebaseManager>();
    }

    private static void AddSparkles(Transform root)
    {
        // A fixed seed gives the same sky on each run. Every star takes four draws in turn (x, y,
        // size, clip length), so an extra draw shifts all the stars after it.
        var rng = new Random(7);
        for (var i = 0; i < 14; i++)
        {
            var pos = new Vector3(rng.NextSingle() * 7f - 3.5f, rng.NextSingle() * 9f - 4.5f, 3);
            var size = 0.05f + rng.NextSingle() * 0.12f;
            var star = tSceneKit.Disc("Sparkle" + i, root, pos, size, new Color(1, 1, 1, 0.9f), new Color(1, 0.9f, 0.7f, 0));
            // The clip lasts 1.6 to 3.2 seconds but its keys end at 1.6. A draw of 0.5 gives 2.4
            // seconds, 0.8 of them past the last key, so the stars drift out of step.
            var clip = new AnimationClip("Twinkle", 1.6f + rng.NextSingle() * 1.6f, true,
                new AnimationTrack("", AnimProperty.ScaleX, new Keyframe(0, 0.6f), new Keyframe(0.8f, 1.4f), new Keyframe(1.6f, 0.6f)),
                new AnimationTrack("", AnimProperty.ScaleY, new Keyframe(0, 0.6f), new Keyframe(0.8f, 1.4f), new Keyframe(1.6f, 0.6f)));
            var animator = star.GameObject.AddComponent<Animator>();
            animator.Controller = new AnimatorController("Twinkle").Add(new AnimatorState("Twinkle", clip));
        }
    }

    /// <summary>The fade and its covers, drawn by a camera of their own above everything else.</summary>
    private static void BuildFade()
    {
        var obj = new GameObject("Fade");
        tSceneKit.OverlayCamera("FadeCamera", obj.Transform, tFade.c_layer, 100);

        var covers = new GameObject[4];
        covers[0] = tSceneKit.Quad("Cover0", obj.Transform, new Vector3(0, 0, 3), 60, 30, new Color(0.07f, 0.06f, 0.14f, 0), layer: tFade.c_layer).GameObject;
        covers[1] = tSceneKit.Quad("Cover1", obj.Transform, new Vector3(0, 0, 2), 60, 30, new Color(1, 1, 1, 0),
            new Color(0.25f, 0.18f, 0.45f), new Color(0.07f, 0.06f, 0.14f), layer: tFade.c_layer).GameObject;
        covers[2] = tSceneKit.Disc("Cover2", obj.Transform, new Vector3(0, 0, 1), 6f, new Color(0.45f, 0.35f, 0.8f, 0.6f),
            new Color(0.2f, 0.15f, 0.4f, 0), layer: tFade.c_layer).GameObject;
        covers[3] = tSceneKit.Quad("Cover3", obj.Transform, new Vector3(0, 0, 3), 60, 30, new Color(1, 1, 1, 0),
            s_splashBottom, s_splashBottom, layer: tFade.c_layer).GameObject;
        // Draws the covers after ordinary transparent objects. It relies on Quad and Disc having
        // given each cover a renderer and a material.
        foreach (var c in covers) c.GetComponent<MeshRenderer>()!.Material!.RenderQueue = Material.TransparentQueue + 1000;

        var fade = obj.AddComponent<tFade>();
        fade.m_backgrounds = covers;
        // Comes last so that the camera and all four covers are already children and are marked
        // along with the fade.
        tUtils.SurviveSceneLoadsRecursive(obj);
    }

    /// <summary>
    /// Runs on a worker thread. A missing sound gives null instead of an exception, so the reader
    /// of the task must accept a null clip.
    /// </summary>
    private static AudioClip? LoadClip(IResourceStore resources, string name)
    {
        var bytes = resources.LoadBytes(name);
        return bytes == null ? null : AudioClip.FromWav(name, bytes);
    }
}
