/*
 * Runs a small state machine whose Update turns elapsed time into the alpha of the cover
 * materials. FadeOut and FadeIn only set the state and the busy flag; later Updates move the alpha
 * and finish through EnterOut or EnterIn, which clear the flag that FadeFinished reports. ForceOut
 * goes straight to the covered end state. FadeIn relies on an earlier FadeOut or ForceOut, since
 * those choose the covers and switch their renderers on.
 */
using Glimmerly.Engine;
using Glimmerly.Game.Core;

namespace Glimmerly.Game.UI;

/// <summary>
/// Full-screen covers that fade the screen out before a scene change and back in afterwards.
/// Fade type 0 uses cover 3 alone (the splash); any other type uses covers 0, 1 and 2 together.
/// </summary>
public sealed class tFade : Component
{
    public enum eState { Init = 0, FadeOut = 1, Out = 2, FadeIn = 3, In = 4, Max = 5 }

    /// <summary>The layer the covers are drawn on, by their own camera above every other.</summary>
    public const int c_layer = 31;

    private static tFade? s_instance;
    private readonly tCommonLinks m_common = new();

    public GameObject[] m_backgrounds = [];
    public float m_fadeInTime = 0.5f;
    public float m_fadeOutTime = 0.5f;
    public tState<eState> m_state = new();
    /// <summary>
    /// Raised as soon as a fade is requested, so a caller polling FadeFinished doesn't see it as
    /// done before the next Update.
    /// </summary>
    public bool m_bBusy;
    public int m_fadeType;

    public static tFade? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake()
    {
        s_instance = this;
        Transform.Position = System.Numerics.Vector3.Zero;
        foreach (var cover in m_backgrounds)
        {
            // The objects stay active; from here on a cover is shown or hidden through its
            // renderer alone.
            cover.SetActive(true);
            SetRenderer(cover, false);
        }
    }

    public void FadeIn()
    {
        m_bBusy = true;
        m_state.SetMain(eState.FadeIn);
    }

    public void FadeOut(int fadeType)
    {
        m_fadeType = fadeType;
        m_bBusy = true;
        m_state.SetMain(eState.FadeOut);
    }

    /// <summary>Covers the screen at once, without a running fade (so not busy).</summary>
    public void ForceOut(int fadeType)
    {
        m_fadeType = fadeType;
        m_state.SetMain(eState.Out);
        // Called directly because Update has no case for Out, so nothing else would show the
        // covers.
        EnterOut();
    }

    public bool FadeFinished() => !m_bBusy;
    public bool IsFadedIn() => m_state.Is(eState.In);

    protected override void Update()
    {
        m_state.Update(m_common.Clock.Delta());
        switch (m_state.GetMain())
        {
            case eState.Init:
                m_state.SetMain(eState.In);
                EnterIn();
                break;
            case eState.FadeOut:
            {
                if (m_state.GetSub() == 0)
                {
                    ShowCoversOfType();
                    m_state.IncSub();
                }
                var e = tUtils.Tween(m_state.GetTime(), m_fadeOutTime);
                // A negative tween value marks the end of the fade; EnterOut then sets the exact
                // final alpha.
                if (e < 0)
                {
                    m_state.SetMain(eState.Out);
                    EnterOut();
                }
                else
                {
                    SetAlpha(e);
                }
                break;
            }
            case eState.FadeIn:
            {
                var e = tUtils.Tween(m_state.GetTime(), m_fadeInTime);
                if (e < 0)
                {
                    m_state.SetMain(eState.In);
                    EnterIn();
                }
                else
                {
                    // Runs opposite to the fade-out: a tween value of 0.25 gives alpha 0.75.
                    SetAlpha(1f - e);
                }
                break;
            }
        }
    }

    private void EnterOut()
    {
        ShowCoversOfType();
        SetAlpha(1f);
        m_bBusy = false;
    }

    private void EnterIn()
    {
        foreach (var cover in m_backgrounds) SetRenderer(cover, false);
        SetAlpha(0f);
        m_bBusy = false;
    }

    private void ShowCoversOfType()
    {
        for (var i = 0; i < m_backgrounds.Length; i++)
        {
            // With four covers, type 0 gives off, off, off, on; type 2 gives on, on, on, off.
            var used = m_fadeType == 0 ? i == 3 : i <= 2;
            SetRenderer(m_backgrounds[i], used);
        }
    }

    private void SetAlpha(float alpha)
    {
        // Hidden covers get the alpha too; a cover without a mesh renderer or material is skipped.
        foreach (var cover in m_backgrounds)
            if (cover.GetComponent<MeshRenderer>() is { Material: { } m }) m.Color = m.Color.WithAlpha(alpha);
    }

    private static void SetRenderer(GameObject cover, bool on)
    {
        if (cover.GetComponent<MeshRenderer>() is { } r) r.Enabled = on;
    }
}
