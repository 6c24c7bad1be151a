using System.Globalization;

namespace Vorn.Shell.Update;

/// <summary>
/// A version of two to four non-negative integers separated by "." (major, minor, build, revision), ordered
/// component by component; a missing component sorts below any present one, so 1.0 &lt; 1.0.0 &lt; 1.0.0.0.
/// </summary>
public readonly struct DottedVersion : IComparable<DottedVersion>, IEquatable<DottedVersion>
{
    // Missing components are -1, which is what makes them sort below every present one.
    private DottedVersion(int major, int minor, int build, int revision)
    {
        Major = major;
        Minor = minor;
        Build = build;
        Revision = revision;
    }

    public int Major { get; }

    public int Minor { get; }

    /// <summary>The third component, or -1 when the text had only two.</summary>
    public int Build { get; }

    /// <summary>The fourth component, or -1 when the text had fewer.</summary>
    public int Revision { get; }

    /// <summary>Parses <paramref name="text"/>; throws <see cref="FormatException"/> when it is not a dotted version.</summary>
    public static DottedVersion Parse(string text)
    {
        if (TryParse(text, out DottedVersion version))
            return version;
        throw new FormatException(string.Format(CultureInfo.InvariantCulture,
            "\"{0}\" is not a version: expected 2 to 4 non-negative integers separated by \".\"", text));
    }

    /// <summary>Parses <paramref name="text"/>; false when it is not a dotted version.</summary>
    public static bool TryParse(string? text, out DottedVersion version)
    {
        version = default;
        if (text is null)
            return false;
        Span<int> parts = [-1, -1, -1, -1];
        int count = 0;
        foreach (Range range in text.AsSpan().Split('.'))
        {
            ReadOnlySpan<char> part = text.AsSpan()[range];
            // NumberStyles.None: digits only, no sign and no blanks around them.
            if (count == parts.Length
                || !int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out parts[count]))
                return false;
            count++;
        }
        if (count < 2)
            return false;
        version = new DottedVersion(parts[0], parts[1], parts[2], parts[3]);
        return true;
    }

    /// <summary>Compares two version texts; throws <see cref="FormatException"/> when either is not a dotted version.</summary>
    public static int Compare(string left, string right) => Parse(left).CompareTo(Parse(right));

    public int CompareTo(DottedVersion other)
    {
        int c = Major.CompareTo(other.Major);
        if (c == 0)
            c = Minor.CompareTo(other.Minor);
        if (c == 0)
            c = Build.CompareTo(other.Build);
        if (c == 0)
            c = Revision.CompareTo(other.Revision);
        return c;
    }

    public bool Equals(DottedVersion other) => CompareTo(other) == 0;

    public override bool Equals(object? obj) => obj is DottedVersion other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Major, Minor, Build, Revision);

    /// <summary>The components that were present, joined with ".".</summary>
    public override string ToString()
    {
        string text = string.Create(CultureInfo.InvariantCulture, $"{Major}.{Minor}");
        if (Build >= 0)
            text += "." + Build.ToString(CultureInfo.InvariantCulture);
        if (Revision >= 0)
            text += "." + Revision.ToString(CultureInfo.InvariantCulture);
        return text;
    }

    public static bool operator ==(DottedVersion left, DottedVersion right) => left.Equals(right);

    public static bool operator !=(DottedVersion left, DottedVersion right) => !left.Equals(right);

    public static bool operator <(DottedVersion left, DottedVersion right) => left.CompareTo(right) < 0;

    public static bool operator >(DottedVersion left, DottedVersion right) => left.CompareTo(right) > 0;

    public static bool operator <=(DottedVersion left, DottedVersion right) => left.CompareTo(right) <= 0;

    public static bool operator >=(DottedVersion left, DottedVersion right) => left.CompareTo(right) >= 0;
}
