namespace Glimmerly.Game.Social;

/// <summary>How a network asks the settings dialog to rebuild its parts after a sign-out: the dialog fills the
/// hook when it is made; without it the call is left out.</summary>
public static class tSettingsRefresh
{
    public static Action? s_repopulate;

    public static void Repopulate() => s_repopulate?.Invoke();
}
