/*
 * Turns an operator's name and password into a console session. SignInAsync registers a login
 * attempt in the store, checks the password against the hash that attempt brings back, then clears
 * the attempts, stores the session and writes the audit entry, in that order. The raw token leaves
 * in the SignInResult, while the stored session carries the value Hashing.Token derives from it.
 */
using System.Security.Cryptography;
using Tarn.GameServer.Pipeline;
using Tarn.GameServer.Storage;

namespace Tarn.GameServer.Admin;

/// <summary>Checks an operator's password under the lockout rule and opens a session; every outcome goes into the audit log.</summary>
internal sealed class OperatorSignIn(IConsoleStore store, ConsoleSettings settings, TimeProvider clock)
{
    public const int MaxNameLength = 64;

    public async Task<SignInResult> SignInAsync(string name, string password, string address, CancellationToken cancel)
    {
        long now = clock.GetUtcNow().ToUnixTimeSeconds();
        // An empty name or an overlong name or password leaves here before any store call, so it
        // starts no attempt, writes no audit entry and costs no key derivation.
        if (name.Length is 0 or > MaxNameLength || password.Length > OperatorPassword.MaxLength)
        {
            return SignInResult.Refused;
        }
        // The attempt is registered before the password is checked. The fourth argument is the end
        // of a possible lock: with now at 1000 and a lockout of 15 minutes it is 1900.
        var attempt = await store.StartLoginAttemptAsync(name, now, settings.MaxLoginAttempts, now + (long)settings.Lockout.TotalSeconds, cancel)
            .ConfigureAwait(false);
        // Outcomes without a case fall through to the password check, so a new outcome that must
        // not sign in needs its own case.
        switch (attempt.Outcome)
        {
            case LoginAttemptOutcome.UnknownOperator:
                OperatorPassword.VerifyDecoy(password);
                await AuditAsync(now, name, address, "login refused", "unknown operator", cancel).ConfigureAwait(false);
                return SignInResult.Refused;
            case LoginAttemptOutcome.Locked:
                await AuditAsync(now, name, address, "login refused", "locked out", cancel).ConfigureAwait(false);
                return SignInResult.Locked;
        }
        if (!OperatorPassword.Verify(password, attempt.PasswordHash))
        {
            await AuditAsync(now, name, address, "login refused", "wrong password", cancel).ConfigureAwait(false);
            return SignInResult.Refused;
        }
        await store.ClearLoginAttemptsAsync(name, cancel).ConfigureAwait(false);
        var token = Hashing.NewToken();
        var session = new OperatorSession(Hashing.Token(token), name, Hashing.NewToken(), now, now + (long)settings.SessionLifetime.TotalSeconds);
        await store.CreateSessionAsync(session, cancel).ConfigureAwait(false);
        await AuditAsync(now, name, address, "login", "", cancel).ConfigureAwait(false);
        return new SignInResult(SignInOutcome.SignedIn, token, session);
    }

    private Task AuditAsync(long now, string name, string address, string action, string detail, CancellationToken cancel) =>
        store.AppendAuditAsync(new AuditEntry(now, name, address, action, null, detail), cancel);
}

internal enum SignInOutcome
{
    Refused,
    Locked,
    SignedIn,
}

internal sealed record SignInResult(SignInOutcome Outcome, string Token, OperatorSession? Session)
{
    public static readonly SignInResult Refused = new(SignInOutcome.Refused, "", null);
    public static readonly SignInResult Locked = new(SignInOutcome.Locked, "", null);
}
