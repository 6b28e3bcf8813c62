namespace BundleBuild;

/// <summary>A description that cannot be built; the message says which bundle, asset or file and why.</summary>
public sealed class BundleBuildException : Exception
{
    public BundleBuildException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
