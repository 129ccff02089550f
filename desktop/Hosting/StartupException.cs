namespace Tarn.Desktop.Hosting;

/// <summary>A start-up failure that is the user's to fix (an unknown scene name): reported as one line, not a stack trace.</summary>
internal sealed class StartupException : Exception
{
    public StartupException(string message) : base(message)
    {
    }
}
