using System.Text;

namespace Dravo.Server.Handlers;

/// <summary>
/// A player's text as other players get it: no control characters, which could clear, reorder or hide what their
/// screens show. A tab or line break becomes a space, so the words on both sides stay apart; the others go.
/// </summary>
internal static class ChatText
{
    public static string Clean(string text)
    {
        if (!text.Any(char.IsControl))
            return text;
        var clean = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (c is '\t' or '\n' or '\r' or '\v' or '\f')
                clean.Append(' ');
            else if (!char.IsControl(c))
                clean.Append(c);
        }
        return clean.ToString();
    }
}
