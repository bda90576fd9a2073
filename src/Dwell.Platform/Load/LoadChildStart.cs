using System.Diagnostics;

namespace Dwell.Platform.Load;

/// <summary>How a run starts its harness processes: the program itself, told to serve one share (<see cref="LoadChild.Serve"/>).</summary>
/// <param name="Command">The command line of one harness process; its standard input, output and error are the parent's to redirect.</param>
/// <param name="GraceSeconds">How long past the plan's own times a process may stay silent before it counts as hung (starting a process on a busy machine takes seconds).</param>
public sealed record LoadChildStart(Func<ProcessStartInfo> Command, double GraceSeconds = 60)
{
    /// <summary>The program in <paramref name="assemblyPath"/> with these arguments: through the dotnet host when this process runs on it, else its own executable.</summary>
    public static LoadChildStart ForAssembly(string assemblyPath, params string[] arguments) => new(() =>
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var host = Path.GetFileNameWithoutExtension(self) == "dotnet";
        var executable = Path.ChangeExtension(assemblyPath, null);
        var info = host || !File.Exists(executable)
            ? new ProcessStartInfo(host ? self : "dotnet") { ArgumentList = { assemblyPath } }
            : new ProcessStartInfo(executable);
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        return info;
    });
}
