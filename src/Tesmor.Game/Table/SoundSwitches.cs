using Tesmor.Engine;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Table;

/// <summary>
/// The sound settings panel (<see cref="Sound_image"/>) and its two switches, music and effect sounds. A switch shows
/// what a press does: while its sound is on, the picture "off", the tint (255, 145, 0) and "… 끄기" on both its labels;
/// while it is off, the picture "on", the tint (210, 210, 210) and "… 켜기".
/// </summary>
public sealed class SoundSwitches
{
    /// <summary>Tints of a switch whose sound is on and off.</summary>
    public static readonly Color On = Color.FromBytes(255, 145, 0, 255), Off = Color.FromBytes(210, 210, 210, 255);

    /// <summary>The switch pictures: <see cref="off"/> is shown while a sound is on, <see cref="on"/> while it is off.</summary>
    public const string on = Icons.SoundOn, off = Icons.SoundOff;

    /// <summary>The panel.</summary>
    public GameObject? Sound_image;
    /// <summary>The music switch and the effect-sound switch.</summary>
    public Image? backmusic, effectmusic;
    /// <summary>The switches' pictures.</summary>
    public Image? back_picture, effect_picture;
    /// <summary>The two labels of each switch (both show the same words).</summary>
    public UIText? backtext, backtext2, effecttext, effecttext2;
    /// <summary>The panel's opening control (on the settings board) and the two switches' buttons.</summary>
    public Button? open_button, back_button, effect_button;

    /// <summary>Shows the panel.</summary>
    public void open() => Kit.Show(Sound_image);

    /// <summary>Hides the panel.</summary>
    public void close() => Kit.Hide(Sound_image);

    /// <summary>Shows both settings on the switches.</summary>
    public void show(bool music, bool effects)
    {
        set(backmusic, back_picture, backtext, backtext2, music, "배경음악");
        set(effectmusic, effect_picture, effecttext, effecttext2, effects, "효과음");
    }

    private static void set(Image? face, Image? picture, UIText? text, UIText? text2, bool sound, string what)
    {
        if (face is not null) face.Color = sound ? On : Off;
        if (picture is not null) Icons.Set(picture, sound ? off : on);
        var label = what + (sound ? " 끄기" : " 켜기");
        if (text is not null) text.Value = label;
        if (text2 is not null) text2.Value = label;
    }
}
