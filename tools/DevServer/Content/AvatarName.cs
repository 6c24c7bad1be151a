namespace Vorn.DevServer.Content;

/// <summary>Turns the file name a client sent with an avatar into one that is safe to store.</summary>
internal static class AvatarName
{
    /// <summary>
    /// Keeps the last path component, replaces every character other than letters, digits, '_', '-' and '.' by
    /// '_' and drops leading dots, so the result names a plain file inside the uploads folder. Sanitising rather
    /// than refusing: the client builds "{region}_{sid}_{pid}.png" from SDK values whose alphabet is not ours to
    /// know, and a dev server that refused an odd id would only get in the way. Null when nothing is left.
    /// </summary>
    public static string? Sanitize(string? clientName)
    {
        if (string.IsNullOrEmpty(clientName))
            return null;
        string last = clientName[(clientName.LastIndexOfAny(['/', '\\']) + 1)..];
        var chars = last.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (!(char.IsAsciiLetterOrDigit(chars[i]) || chars[i] is '_' or '-' or '.'))
                chars[i] = '_';
        }
        string name = new string(chars).TrimStart('.');
        return name.Length == 0 ? null : name;
    }
}
