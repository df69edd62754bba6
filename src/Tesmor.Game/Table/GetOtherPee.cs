using System.Collections;
using Tesmor.Engine;

namespace Tesmor.Game.Table;

/// <summary>The floating "+n" / "-n" shown when a pee card is taken from the other seat.</summary>
public sealed class GetOtherPee : Component
{
    /// <summary>The number's text.</summary>
    public WorldText? pee_text;
    /// <summary>Lifetime in seconds.</summary>
    public float time = 0.75f;

    /// <summary>Yellow "+n": the local player took the card.</summary>
    public void PlusMyPee(int pee) => show("+" + pee, Color.FromBytes(245, 255, 0, 255));

    /// <summary>Red "-n": the opponent took it.</summary>
    public void PlusOtherPee(int pee) => show("-" + pee, Color.FromBytes(255, 10, 0, 255));

    private void show(string text, Color color)
    {
        pee_text ??= GameObject.GetComponentInChildren<WorldText>();
        if (pee_text is not null)
        {
            pee_text.Text = text;
            pee_text.Color = color;
        }
        StartCoroutine(Rise());
    }

    private IEnumerator Rise()
    {
        float age = 0f;
        while (true)
        {
            GameObject.LocalPosition += GameObject.Up;
            if (age > time)
            {
                Destroy(GameObject);
                yield break;
            }
            yield return Wait.FixedStep;
            age += Clock.FixedDeltaTime;
        }
    }
}
