using System.Text;

namespace Vorn.DevServer.Content;

/// <summary>Escapes the version configuration the way the content server always has: the client undoes exactly
/// these five entities before it parses the JSON.</summary>
internal static class EntityEscaping
{
    /// <summary>
    /// Replaces &amp; &lt; &gt; " and ' by their entities. The client replaces "&amp;amp;" first and "&amp;lt;",
    /// "&amp;gt;", "&amp;quot;", "&amp;#39;" after it, so data that itself contains entity text (say the five
    /// characters "&amp;lt;") goes out as "&amp;amp;lt;" and comes back as "&lt;". That corner is lossy by the
    /// client's order; configurations simply do not carry entity text.
    /// </summary>
    public static string Escape(string text)
    {
        var sb = new StringBuilder(text.Length + 16);
        foreach (char c in text)
        {
            switch (c)
            {
                case '&': sb.Append("&amp;"); break;
                case '<': sb.Append("&lt;"); break;
                case '>': sb.Append("&gt;"); break;
                case '"': sb.Append("&quot;"); break;
                case '\'': sb.Append("&#39;"); break;
                default: sb.Append(c); break;
            }
        }
        return sb.ToString();
    }
}
