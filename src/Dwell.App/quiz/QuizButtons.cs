namespace Dwell.App.Quiz;

/// <summary>The labels of the quiz panels' buttons, which are also the buttons' object names.</summary>
public static class QuizButtons
{
    public const string Play = "Play";
    public const string QuickMatch = "Quick match";
    public const string Invite = "Invite players";
    public const string Inbox = "Inbox";
    public const string SignOut = "Sign out";
    public const string Hub = "Back to the menu";
    public const string Accept = "Accept";
    public const string Decline = "Decline";
    public const string Quit = "Quit button";

    /// <summary>Answer buttons are "Answer 1" to "Answer 4".</summary>
    public const string AnswerPrefix = "Answer ";
}
