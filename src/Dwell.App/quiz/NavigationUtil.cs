/*
 * Gives the quiz's scripts one way to change panels without holding a reference to the panel
 * manager. Each Show method passes its log lines and an opening action to Show, which finds the
 * manager through PanelMgr and does nothing but log when there is none.
 */
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Quiz;

/// <summary>Opens the quiz panels through the scene's panel manager.</summary>
public static class NavigationUtil
{
    private static readonly DeviceLocal<PanelMgr?> theMgr = new();

    /// <summary>The panel manager on the current event system's object, cached once found.</summary>
    public static PanelMgr? PanelMgr
    {
        get
        {
            var cached = theMgr.Value;
            // The cache can outlive the scene object it points to, so a destroyed manager is
            // looked up again.
            if (cached is not null && !cached.IsDestroyed)
            {
                return cached;
            }

            var found = EventSystem.Current?.GameObject.GetComponent<PanelMgr>();
            // A failed search stores null, which the check above rejects, so the next call
            // searches again.
            theMgr.Value = found;
            return found;
        }
    }

    public static void ShowMainMenu() => Show("Showing MainMenu!", "PanelMgr script missing!", m => m.OpenMainMenu(), warning: true);

    public static void ShowPlayingPanel() => Show("Showing Playing Panel!", "PanelMgr script missing!", m => m.OpenPlayingPanel());

    public static void ShowGameMenu() => Show("Showing Game Menu!", "PanelMgr script missing!", m => m.OpenGameMenu());

    public static void ShowInvitationPanel() => Show("Showing Invitation Panel!", "PanelMgr script Missing", m => m.OpenInvitationPanel());

    private static void Show(string line, string missing, Action<PanelMgr> open, bool warning = false)
    {
        var mgr = PanelMgr;
        if (mgr is null)
        {
            // Only the main menu call asks for a warning; the others report a missing manager as
            // information.
            if (warning)
            {
                Log.Warning(missing);
            }
            else
            {
                Log.Info(missing);
            }

            return;
        }

        Log.Info(line);
        open(mgr);
    }
}
