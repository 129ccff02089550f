using Engine;

namespace Tarn;

/// <summary>
/// Steps every flying bullet every second frame, counted from the frame it was launched, from one list and
/// without a timer object per bullet. Runs in the Update phase.
/// </summary>
public sealed class BulletFlight : IRuntimeService, IFrameWorkItem
{
    private struct Flight
    {
        public Bullet Bullet;
        public long NextFrame;
        public int Ticket;
    }

    private readonly List<Flight> _flights = new(128);
    private Runtime _runtime = null!;
    private int _nextTicket;

    public static BulletFlight Current => Runtime.Require.Service<BulletFlight>();

    public int Count => _flights.Count;

    public void Attach(Runtime runtime)
    {
        _runtime = runtime;
        runtime.Loop.Register(FramePhase.Update, this);
    }

    /// <summary>Starts stepping <paramref name="bullet"/> two frames from now; disposing the handle stops it.</summary>
    public Handle Start(Bullet bullet)
    {
        var ticket = ++_nextTicket;
        _flights.Add(new Flight { Bullet = bullet, NextFrame = _runtime.Clock.FrameCount + 2, Ticket = ticket });
        return new Handle(this, ticket);
    }

    private void Stop(int ticket)
    {
        for (var i = 0; i < _flights.Count; i++)
        {
            if (_flights[i].Ticket != ticket) continue;
            _flights.RemoveAt(i);
            return;
        }
    }

    bool IFrameWorkItem.MoveNext()
    {
        var frame = _runtime.Clock.FrameCount;
        // Bullets hang in the air while the battle waits and step again on the first frame it goes on.
        if (_runtime.Service<BattleClock>().IsHeld) return true;
        for (var i = 0; i < _flights.Count; i++)
        {
            var f = _flights[i];
            if (f.NextFrame > frame) continue;
            f.NextFrame = frame + 2;
            _flights[i] = f;
            try
            {
                f.Bullet.UpdateState();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Bullet flight step failed");
                Stop(f.Ticket);
            }
            // A step that ended this flight removed it from the list: look at this index again.
            if (i < _flights.Count && _flights[i].Ticket != f.Ticket) i--;
        }
        return true;
    }

    /// <summary>The flight of one bullet; the default handle and a second dispose do nothing.</summary>
    public readonly struct Handle : IDisposable
    {
        private readonly BulletFlight? _owner;
        private readonly int _ticket;

        internal Handle(BulletFlight owner, int ticket)
        {
            _owner = owner;
            _ticket = ticket;
        }

        public void Dispose() => _owner?.Stop(_ticket);
    }
}
