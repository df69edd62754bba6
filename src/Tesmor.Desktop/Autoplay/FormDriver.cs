/*
 * Takes the form in two visits: Drive fills and submits it on the form scene, then, called again
 * on the scene that follows, records the greeting and finishes the run.
 */
using Tesmor.Desktop.Demo;

namespace Tesmor.Desktop.Autoplay;

/// <summary>Plays the sample form: types a name (the --chat text, else a default), presses OK, reads the greeting.</summary>
internal sealed class FormDriver : IAutoplayDriver
{
    public const string DefaultName = "테스모어";

    public void Drive(AutoplayContext context)
    {
        var bot = context.Bot;
        if (bot.Engine.Scenes.ActiveSceneName == FormScene.Name)
        {
            context.Status = "filling the form";
            bot.WaitFor("Name");
            // Only null falls back to the default; an empty text is typed as it is.
            bot.Type("Name", context.Settings.Chat ?? DefaultName);
            bot.WaitFor(FormScene.OkText);
            bot.Press(FormScene.OkText);
            bot.WaitUntil(() => bot.Engine.Scenes.ActiveSceneName != FormScene.Name, "the form to close");
            return;
        }
        string greeting = "";
        // The condition itself stores the text it finds, so the wait ends with the greeting in
        // hand; no match yields "" and another frame.
        bot.WaitUntil(() => (greeting = bot.Host.DrawnTexts().FirstOrDefault(t => t.StartsWith("반가워요", StringComparison.Ordinal)) ?? "") != "", "the greeting");
        context.Fields["greeting"] = greeting;
        context.Finished = true;
    }
}
