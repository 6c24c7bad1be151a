namespace Vorn.Shell.Map;

/// <summary>The template-facing name of <see cref="Test"/>; it adds nothing.</summary>
public class TestHub : Test
{
}
