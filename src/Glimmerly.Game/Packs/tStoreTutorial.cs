/*
 * Dims the store behind a set of dark pieces and shows chosen texts over it. FadeIn and FadeOut
 * only set the state and the busy flag; Update then advances the state's clock and UpdateFade
 * moves the opacity of the pieces together, until the In or Out state settles it and clears the
 * flag. The texts are switched apart from the fade, so a caller clears them first and then turns
 * on the ones it wants.
 */
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Packs;

/// <summary>
/// The store's first-visit overlay: dark pieces that dim the store around the player's own packs, and
/// the short texts that say where to tap. The pieces fade in and out together.
/// </summary>
public sealed class tStoreTutorial : Component
{
    private readonly tCommonLinks m_common = new();
    public enum eFadeState { Init = 0, FadeOut = 1, Out = 2, FadeIn = 3, In = 4, Max = 5 }

    public MeshRenderer[] m_masks = [];
    public tWideText[] m_tutorialTexts = [];
    public tState<eFadeState> m_fadeState = new();
    public float m_fadeInTime = 0.5f;
    public float m_fadeOutTime = 0.5f;
    /// <summary>The pieces' opacity when the overlay is fully in.</summary>
    public float m_fullFade = 0.75f;
    /// <summary>
    /// Raised by FadeIn and FadeOut, and lowered only by the first step of In or by EnterOut, so it
    /// still holds in the frame where the tween ends.
    /// </summary>
    public bool m_bFadeBusy;

    /// <summary>
    /// Leaves the state at Out. Left at Init, the first update would go on to In and dim the store
    /// unasked.
    /// </summary>
    protected override void Awake()
    {
        ForceFadeOut();
        ClearTextActive();
    }

    protected override void Update()
    {
        // The clock moves first, so the fade below reads this frame's time.
        m_fadeState.Update(m_common.Clock.Delta());
        UpdateFade();
    }

    public void FadeIn()
    {
        m_bFadeBusy = true;
        m_fadeState.SetMain(eFadeState.FadeIn);
    }

    public void FadeOut()
    {
        m_bFadeBusy = true;
        m_fadeState.SetMain(eFadeState.FadeOut);
    }

    public void ForceFadeOut()
    {
        m_fadeState.SetMain(eFadeState.Out);
        // Hides the pieces at once instead of waiting for the next Update.
        EnterOut();
    }

    public bool IsFadeBusy() => m_bFadeBusy;

    public void ClearTextActive()
    {
        foreach (var text in m_tutorialTexts)
            if (text != null) text.GameObject.SetActive(false);
    }

    /// <summary>Shows one tutorial text and has it lay its words out again.</summary>
    public void SetTextActive(int index)
    {
        // An index outside the array or an empty slot is ignored, so callers need not know how
        // many texts the scene has.
        if (index < 0 || index >= m_tutorialTexts.Length || m_tutorialTexts[index] == null) return;
        var text = m_tutorialTexts[index];
        text.GameObject.SetActive(true);
        // A text named by a localization ID gets its words now, laid out once.
        var localized = text.GetComponent<tLocalizedString>();
        var localization = m_common.Localization;
        if (localized != null && localization != null)
        {
            localized.m_bInited = true;
            text.SetString(localization.GetLocalizedString(localized.m_stringID));
            return;
        }
        // Without a localization ID or a localization, the text keeps its present words.
        text.SetDirty(true);
    }

    /// <summary>The pieces' current opacity.</summary>
    public float GetAlpha() => m_masks.Length > 0 && m_masks[0]?.Material != null ? m_masks[0].Material!.Color.A : 0f;

    private void UpdateFade()
    {
        switch (m_fadeState.GetMain())
        {
            case eFadeState.Init:
                m_fadeState.SetMain(eFadeState.In);
                break;
            case eFadeState.FadeIn:
            {
                if (m_fadeState.GetSub() == 0)
                {
                    ShowMasks(true);
                    m_fadeState.IncSub();
                }
                var e = tUtils.Tween(m_fadeState.GetTime(), m_fadeInTime);
                // A negative tween value means the time is up. In then sets the exact full opacity
                // on the next update.
                if (e < 0)
                {
                    m_fadeState.SetMain(eFadeState.In);
                    break;
                }
                // Halfway, e = 0.5 gives 0.5 * 0.75 = 0.375 with the default full fade.
                SetAlpha(e * m_fullFade);
                break;
            }
            case eFadeState.In:
                if (m_fadeState.GetSub() == 0)
                {
                    ShowMasks(true);
                    SetAlpha(m_fullFade);
                    m_bFadeBusy = false;
                    // Moves past sub-step 0, so the settling work is not repeated each frame.
                    m_fadeState.IncSub();
                }
                break;
            case eFadeState.FadeOut:
            {
                var e = tUtils.Tween(m_fadeState.GetTime(), m_fadeOutTime);
                if (e < 0)
                {
                    m_fadeState.SetMain(eFadeState.Out);
                    break;
                }
                // Runs the tween backwards: e = 0.2 gives 0.8 * 0.75 = 0.6.
                SetAlpha((1f - e) * m_fullFade);
                break;
            }
            case eFadeState.Out:
                if (m_fadeState.GetSub() == 0)
                {
                    EnterOut();
                    m_fadeState.IncSub();
                }
                break;
        }
    }

    private void EnterOut()
    {
        ShowMasks(false);
        SetAlpha(0);
        m_bFadeBusy = false;
    }

    private void ShowMasks(bool show)
    {
        foreach (var mask in m_masks)
            if (mask != null) mask.GameObject.SetActive(show);
    }

    private void SetAlpha(float alpha)
    {
        foreach (var mask in m_masks)
            if (mask?.Material != null) mask.Material.Color = mask.Material.Color.WithAlpha(alpha);
    }
}
