/*
 * Polls the daily puzzle and mirrors it onto a store button: ChildUpdate runs Refresh, which
 * compares streak, done flag and caption with the values last shown. The picture is instead
 * compared with the texture on the card's material. Until tDailyPuzzle.Get returns an instance,
 * Refresh leaves the card as it is.
 */
using System.Globalization;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Daily;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Packs;

/// <summary>The daily puzzle's card in the store: today's picture, the streak on its badge, and a "done" ribbon
/// once today's puzzle is finished. It follows the daily puzzle every frame and changes only what changed.</summary>
public sealed class tDailyEntryCard : tButton
{
    private readonly tCommonLinks m_common = new();
    public MeshRenderer? m_picture;
    public TextMesh? m_streakText;
    public GameObject? m_doneRibbon;
    public tWideText? m_caption;

    [NonSerialized] private bool m_bOwnMaterial;
    [NonSerialized] private int m_shownStreak = -1;
    /// <summary>
    /// Starts at -1, which matches neither 0 nor 1, so the first refresh sets the ribbon either
    /// way.
    /// </summary>
    [NonSerialized] private int m_shownDone = -1;
    [NonSerialized] private string? m_shownCaption;
    [NonSerialized] private tDailyPuzzle? m_daily;

    public override void ChildUpdate() => Refresh();

    public void Refresh()
    {
        m_daily ??= tDailyPuzzle.Get();
        var daily = m_daily;
        if (daily == null) return;
        // The texture goes on a copy made once, so others sharing the material keep their picture.
        if (!m_bOwnMaterial && m_picture?.Material != null)
        {
            m_bOwnMaterial = true;
            m_picture.Material = new Material(m_picture.Material);
        }
        var item = daily.m_item;
        if (item != null)
        {
            // Asked again on each refresh while the raw icon is null.
            if (!item.m_bPicRequired || item.GetIconRaw() == null) item.SetPicRequired(true);
            var icon = item.GetIcon();
            if (m_picture?.Material != null && m_picture.Material.MainTexture != icon) m_picture.Material.MainTexture = icon;
        }
        var streak = daily.CurrentStreak();
        // The streak is recorded only when a label exists, so one linked later still gets its
        // text.
        if (streak != m_shownStreak && m_streakText != null)
        {
            m_shownStreak = streak;
            m_streakText.Text = streak.ToString(CultureInfo.InvariantCulture);
        }
        var done = daily.IsDone() ? 1 : 0;
        if (done != m_shownDone)
        {
            m_shownDone = done;
            m_doneRibbon?.SetActive(done == 1);
        }
        var caption = m_common.Localization?.GetLocalizedString(tDailyPuzzle.c_titleID) ?? "Daily puzzle";
        if (caption != m_shownCaption)
        {
            m_shownCaption = caption;
            m_caption?.SetString(caption);
        }
    }
}
