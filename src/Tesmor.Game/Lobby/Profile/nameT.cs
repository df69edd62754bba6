using Tesmor.Engine;
using Tesmor.Game.Foundation.Save;

namespace Tesmor.Game.Lobby.Profile;

/// <summary>The label with the nickname before a change.</summary>
#pragma warning disable CS8981 // the class keeps its established lower-case name
public sealed class nameT : Component
#pragma warning restore CS8981
{
    public UIText? tttt;

    /// <summary>Shows the present nickname.</summary>
    public void Tpdate()
    {
        if (tttt is not null) tttt.Value = "변경 전 닉네임:" + save.instance.id;
    }

    /// <summary>Filled whenever its panel is shown.</summary>
    protected override void OnEnable() => Tpdate();
}
