namespace Blastlap.App.Tests;

/// <summary>A test that needs private network namespaces; skipped, saying why, where they cannot be made.</summary>
public sealed class PrivateNetworkFactAttribute : FactAttribute
{
    public PrivateNetworkFactAttribute()
    {
        if (PrivateNetwork.WhyNot() is { } reason)
        {
            Skip = reason;
        }
    }
}
