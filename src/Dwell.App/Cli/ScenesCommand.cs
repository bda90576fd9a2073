using System.CommandLine;
using Dwell.App.Scenes;

namespace Dwell.App.Cli;

/// <summary>`dwell scenes`: the scene catalogue, a line a scene: name, list and index, built or planned.</summary>
internal static class ScenesCommand
{
    public static Command Create()
    {
        var command = new Command("scenes", "List every scene the app knows: its name, its scene list and index, and whether it is built or planned.");
        command.SetAction(_ =>
        {
            Console.Out.Write(Describe());
            return 0;
        });
        return command;
    }

    /// <summary>Tab-separated columns, so the list reads in a terminal and feeds other tools.</summary>
    public static string Describe()
    {
        var text = new System.Text.StringBuilder();
        foreach (var entry in SceneCatalog.Entries)
        {
            text.Append(entry.Name).Append('\t')
                .Append(entry.List).Append(' ').Append(SceneCatalog.IndexOf(entry)).Append('\t')
                .Append(entry.IsBuilt ? "built" : "planned").Append('\n');
        }

        return text.ToString();
    }
}
