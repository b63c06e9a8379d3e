/*
 * Writes the string it is given into the bound text control, or does nothing when none is bound.
 */
using Obrinax.Engine;
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>One line of the message log.</summary>
public sealed class MessageItem : Behaviour
{
    public UiText? content;

    public void Init(string str)
    {
        if (content is not null)
        {
            content.Text = str;
        }
    }
}
