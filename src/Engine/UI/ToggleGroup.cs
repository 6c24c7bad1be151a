namespace Vorn.Engine.UI;

/// <summary>
/// Keeps at most one of its toggles on: switching one on switches the others off (their listeners hear it).
/// Unless <see cref="AllowSwitchOff"/> is set, the toggle that is on cannot be switched off by itself.
/// </summary>
public class ToggleGroup : Objects.Behaviour
{
    private readonly List<Toggle> _toggles = [];

    /// <summary>True lets the last toggle that is on be switched off.</summary>
    public bool AllowSwitchOff { get; set; }

    /// <summary>The group's toggles that are on.</summary>
    public IEnumerable<Toggle> ActiveToggles()
    {
        foreach (Toggle t in _toggles)
        {
            if (t.IsOn)
                yield return t;
        }
    }

    /// <summary>Switches every toggle of the group off, whatever <see cref="AllowSwitchOff"/> says.</summary>
    public void SetAllTogglesOff()
    {
        bool allow = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (Toggle t in _toggles.ToArray())
            t.IsOn = false;
        AllowSwitchOff = allow;
    }

    internal void Register(Toggle toggle)
    {
        if (!_toggles.Contains(toggle))
            _toggles.Add(toggle);
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    internal bool IsRegistered(Toggle toggle) => _toggles.Contains(toggle);

    internal bool AnyOtherOn(Toggle toggle)
    {
        foreach (Toggle t in _toggles)
        {
            if (t != toggle && t.IsOn)
                return true;
        }
        return false;
    }

    internal void NotifyToggleOn(Toggle toggle)
    {
        bool allow = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (Toggle t in _toggles.ToArray())
        {
            if (t != toggle)
                t.IsOn = false;
        }
        AllowSwitchOff = allow;
    }
}
