/*
 * Lists a race's states; an unset field reads as SettingUp, 0.
 */
namespace Dwell.App.Quiz;

public enum RaceState
{
    SettingUp = 0,
    Playing = 1,
    Finished = 2,
    SetupFailed = 3,
    Aborted = 4,
}
