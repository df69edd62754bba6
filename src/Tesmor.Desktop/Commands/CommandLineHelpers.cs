using System.CommandLine;

namespace Tesmor.Desktop.Commands;

/// <summary>Small builders for the commands' options.</summary>
internal static class Flags
{
    /// <summary>An option taking a value, shown in the help as <c>--name &lt;VALUE&gt;</c>.</summary>
    public static Option<T> Value<T>(string name, string valueName, string description) =>
        new(name) { HelpName = valueName, Description = description };

    /// <summary>An option taking a value with a default used when it is not given.</summary>
    public static Option<T> Value<T>(string name, string valueName, string description, T fallback) =>
        new(name) { HelpName = valueName, Description = description, DefaultValueFactory = _ => fallback };

    /// <summary>An option that takes no value.</summary>
    public static Option<bool> Switch(string name, string description) =>
        new(name) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>Adds options to a command and returns them for chaining.</summary>
    public static Command With(this Command command, params Option[] options)
    {
        foreach (var o in options) command.Options.Add(o);
        return command;
    }
}
