namespace Tarn.GameServer.Admin;

/// <summary>Settings of the operator console under /admin.</summary>
public sealed class ConsoleSettings
{
    /// <summary>Login attempts without a success before the operator is locked out.</summary>
    public int MaxLoginAttempts { get; set; } = 5;

    public TimeSpan Lockout { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>Login forms one address may send a minute; each costs a slow password check.</summary>
    public int LoginsPerAddressPerMinute { get; set; } = 20;

    /// <summary>How long a session lasts from its login.</summary>
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(8);

    /// <summary>How often the per-day refusal counts kept in memory are added to the store.</summary>
    public TimeSpan RefusalFlushInterval { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The first problem of these settings as one line, or null.</summary>
    public string? Problem() =>
        MaxLoginAttempts < 1 ? "the console needs at least one login attempt before a lockout"
        : LoginsPerAddressPerMinute < 1 ? "the console needs at least one login form an address a minute"
        : Lockout <= TimeSpan.Zero || SessionLifetime <= TimeSpan.Zero || RefusalFlushInterval <= TimeSpan.Zero
            ? "the console's lockout, session lifetime and refusal flush interval must be positive"
        : null;
}
