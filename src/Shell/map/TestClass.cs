namespace Vorn.Shell.Map;

/// <summary>A plain holder of three integers, filled when it is made.</summary>
public class TestClass
{
    /// <summary>The three integers.</summary>
    public int[] m_arrNum = [1, 2, 3];
}
