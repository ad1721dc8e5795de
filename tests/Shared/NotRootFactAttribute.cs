namespace Capra.Testing;

/// <summary>A test of file permissions: root reads and writes whatever it likes, so there it is skipped.</summary>
public sealed class NotRootFactAttribute : FactAttribute
{
    public NotRootFactAttribute()
    {
        if (Environment.IsPrivilegedProcess) Skip = "file permissions do not bind the superuser";
    }
}
