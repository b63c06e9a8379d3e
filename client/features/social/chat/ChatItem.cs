using Obrinax.Engine;
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>One chat bubble: the writer's avatar and badge, and the text, broken once after 15 units into a taller bubble.</summary>
public sealed class ChatItem : Behaviour
{
    /// <summary>Units on the first line of a bubble.</summary>
    public const int LineUnits = 15;

    /// <summary>The height of a bubble of two lines.</summary>
    public const float TallHeight = 123;

    public UiText? text;

    public UiImage? gender;

    public UiImage? head;

    public void Init(Chat chat)
    {
        ArgumentNullException.ThrowIfNull(chat);
        if (head is not null)
        {
            StartRoutine(PlayerManager.Ins.GetHeadIco(head, chat.headUrl));
        }

        if (chat.msg.Length > LineUnits)
        {
            string first = SocialRows.Head(chat.msg, LineUnits);
            if (text is not null)
            {
                text.Text = first + "\r\n" + chat.msg[first.Length..];
            }

            if (SceneObject.GetComponent<UiRect>() is { } rect)
            {
                rect.SizeDelta = new System.Numerics.Vector2(rect.SizeDelta.X, TallHeight);
            }
        }
        else if (text is not null)
        {
            text.Text = chat.msg;
        }

        SocialRows.Badge(gender, chat.gender);
    }
}
