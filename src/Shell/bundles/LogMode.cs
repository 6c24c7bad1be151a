namespace AssetBundles;

/// <summary>How much the bundle manager is meant to log; stored for the scripts, read by nothing.</summary>
public enum LogMode
{
    All = 0,
    JustErrors = 1,
}
