/*
 * Fades a picture over the board in or out by driving the alpha of one renderer's material. FadeIn
 * and FadeOut store the duration and choose a state; Update then turns the time spent in that
 * state into an alpha each frame and settles in On or Off when the fade ends. A duration of zero
 * or less skips the fading states. Callers can poll IsBusy to learn when a timed fade is over.
 */
using Glimmerly.Engine;
using Glimmerly.Game.Core;

namespace Glimmerly.Game.Puzzle.Effects;

/// <summary>The whole picture laid over the board, faded in to hide the cut board and out to reveal it.</summary>
public sealed class tFinalPic : Component
{
    public enum eState { Off = 0, FadingIn = 1, On = 2, FadingOut = 3 }

    private static tFinalPic? s_instance;
    private readonly tCommonLinks m_common = new();

    public float m_fadeTime;
    /// <summary>
    /// Raised by a timed fade and lowered in the Update that ends it; an instant fade leaves it
    /// false.
    /// </summary>
    public bool m_bBusy;
    public tState<eState> m_state = new();
    private MeshRenderer? m_renderer;

    public static tFinalPic? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake()
    {
        s_instance = this;
        m_renderer = GetComponent<MeshRenderer>();
        // Gives this renderer its own material, so the texture and alpha written later do not
        // reach other users of the one it was built with.
        if (m_renderer?.Material != null) m_renderer.Material = new Material(m_renderer.Material);
    }

    public void FadeIn(float t)
    {
        m_fadeTime = t;
        SetVisible(true);
        if (t <= 0)
        {
            SetAlpha(1f);
            m_bBusy = false;
            m_state.SetMain(eState.On);
        }
        else
        {
            m_bBusy = true;
            m_state.SetMain(eState.FadingIn);
        }
    }

    public void FadeOut(float t)
    {
        m_fadeTime = t;
        if (t <= 0)
        {
            m_bBusy = false;
            // The renderer is still enabled at this point; the next Update finds Off and disables
            // it.
            m_state.SetMain(eState.Off);
        }
        else
        {
            m_bBusy = true;
            SetVisible(true);
            m_state.SetMain(eState.FadingOut);
        }
    }

    public bool IsBusy() => m_bBusy;

    /// <summary>The picture the overlay shows (the current word's picture).</summary>
    public void SetTexture(Texture? picture)
    {
        if (m_renderer?.Material != null) m_renderer.Material.MainTexture = picture;
    }

    protected override void Update()
    {
        m_state.Update(m_common.Clock.Delta());
        switch (m_state.GetMain())
        {
            case eState.Off:
                SetVisible(false);
                break;
            case eState.FadingIn:
            {
                var a = tUtils.Tween(m_state.GetTime(), m_fadeTime);
                // A negative tween marks the end of the fade, so it is replaced by 1 to finish
                // fully opaque.
                if (a < 0)
                {
                    m_bBusy = false;
                    m_state.SetMain(eState.On);
                    a = 1;
                }
                SetAlpha(a);
                break;
            }
            case eState.FadingOut:
            {
                var e = tUtils.Tween(m_state.GetTime(), m_fadeTime);
                if (e < 0)
                {
                    m_bBusy = false;
                    m_state.SetMain(eState.Off);
                    e = 1;
                }
                // The tween is inverted: 0.25 gives alpha 0.75. The last step draws alpha 0, and
                // the Off case hides the renderer a frame later.
                SetAlpha(1 - e);
                break;
            }
        }
    }

    private void SetVisible(bool visible)
    {
        if (m_renderer != null) m_renderer.Enabled = visible;
    }

    private void SetAlpha(float a)
    {
        if (m_renderer?.Material != null) m_renderer.Material.Color = Color.White.WithAlpha(a);
    }
}
