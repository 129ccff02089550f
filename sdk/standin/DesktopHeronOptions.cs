namespace Heron;

/// <summary>How the desktop stand-in of the publisher SDK behaves.</summary>
public sealed class DesktopHeronOptions
{
    /// <summary>Time between an advert's successive state reports (load to ready, and each step of a show).</summary>
    public TimeSpan AdStepDelay { get; init; } = TimeSpan.FromMilliseconds(200);

    /// <summary>Time the "user" takes to authorise with WeChat.</summary>
    public TimeSpan AuthDelay { get; init; } = TimeSpan.FromMilliseconds(800);

    /// <summary>False makes authorisation requests go unanswered, as when the player never comes back from WeChat.</summary>
    public bool AnswerAuth { get; init; } = true;

    /// <summary>The distribution channel the tool module reports.</summary>
    public string Channel { get; init; } = "desktop";

    /// <summary>The user id the tool module reports until the game sets one; the install's device id by default.</summary>
    public Func<string>? UserId { get; init; }
}
