using System.CommandLine;
using System.Globalization;

namespace Tesmor.Desktop.Commands;

/// <summary>Small builders for the commands' options.</summary>
internal static class Flags
{
    /// <summary>An option taking a value, shown in the help as <c>--name &lt;VALUE&gt;</c>.</summary>
    public static Option<T> Value<T>(string name, string valueName, string description) =>
        Parsed(new Option<T>(name) { HelpName = valueName, Description = description });

    /// <summary>An option taking a value with a default used when it is not given.</summary>
    public static Option<T> Value<T>(string name, string valueName, string description, T fallback) =>
        Parsed(new Option<T>(name) { HelpName = valueName, Description = description, DefaultValueFactory = _ => fallback });

    // A whole-number or time option names itself and what it takes when its value is none, rather than the type.
    private static Option<T> Parsed<T>(Option<T> option)
    {
        var type = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (type == typeof(DateTimeOffset))
        {
            option.CustomParser = r =>
            {
                string token = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
                if (DateTimeOffset.TryParse(token, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t)) return (T)(object)t;
                r.AddError($"{option.Name} takes a date and time with its offset (as 2026-06-15T12:00+09:00), not '{token}'");
                return default!;
            };
            return option;
        }
        if (type != typeof(int) && type != typeof(long)) return option;
        option.CustomParser = r =>
        {
            string token = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
            if (long.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n))
            {
                if (type == typeof(long)) return (T)(object)n;
                if (n is >= int.MinValue and <= int.MaxValue) return (T)(object)(int)n;
            }
            r.AddError($"{option.Name} takes a whole number, not '{token}'");
            return default!;
        };
        return option;
    }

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
