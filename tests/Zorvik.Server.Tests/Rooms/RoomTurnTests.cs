using Zorvik.Server.Rooms;

namespace Zorvik.Server.Tests.Rooms;

/// <summary>
/// A room's turns and timed steps as the grain runs them (one <see cref="RoomTurns"/>, one <see cref="RoomSchedule"/>),
/// on the manual clock: one clock timer however many steps, steps in order and each inside a turn, cancelling,
/// the end of the activation, and turns asked for from many threads at once.
/// </summary>
public sealed class RoomTurnTests
{
    /// <summary>The grain's wiring in small: the clock's firing asks for a turn, each due step is a turn, the timer is set at every turn's end.</summary>
    private sealed class Room
    {
        public readonly CountingClock Clock;
        public readonly RoomTurns Turns = new();
        public readonly RoomSchedule Schedule;
        public readonly List<string> Ran;
        private int _inside;
        public int Overlaps;

        public Room() : this(new CountingClock(), [], null) { }

        /// <summary>A room whose timer waits in <paramref name="queue"/>, shared with other rooms, writing into a shared list.</summary>
        public Room(CountingClock clock, List<string> ran, RoomTimerQueue? queue)
        {
            Clock = clock;
            Ran = ran;
            Schedule = new RoomSchedule(Clock, () => Turns.TryRun(RunDueAsync, out _), queue);
        }

        private async Task<bool> RunDueAsync()
        {
            await Schedule.RunDueAsync(step => Turn(step));
            Schedule.Arm();
            return true;
        }

        public async Task<bool> Turn(Func<Task> body)
        {
            if (Interlocked.Increment(ref _inside) != 1) Interlocked.Increment(ref Overlaps);
            try
            {
                await body();
            }
            finally
            {
                Schedule.Arm();
                Interlocked.Decrement(ref _inside);
            }
            return true;
        }

        /// <summary>Does <paramref name="what"/> as a turn (steps are set and cancelled only inside turns).</summary>
        public Task Do(Action what) => Turns.Run(() => Turn(() => { what(); return Task.CompletedTask; }));

        public IDisposable Step(double seconds, string name, Action? then = null) =>
            Schedule.Add(TimeSpan.FromSeconds(seconds), null, () =>
            {
                Ran.Add(name);
                then?.Invoke();
                return Task.CompletedTask;
            });

        /// <summary>Moves the clock, then waits for every turn asked for meanwhile (a turn in line runs after them).</summary>
        public async Task AdvanceAsync(double seconds)
        {
            Clock.Manual.Advance(TimeSpan.FromSeconds(seconds));
            await Turns.Run(() => Task.FromResult(true));
        }
    }

    /// <summary>The manual clock, counting the timers made on it.</summary>
    private sealed class CountingClock : TimeProvider
    {
        public readonly ManualTimeProvider Manual = new();
        public int TimersMade;

        public override DateTimeOffset GetUtcNow() => Manual.GetUtcNow();
        public override long GetTimestamp() => Manual.GetTimestamp();
        public override long TimestampFrequency => Manual.TimestampFrequency;

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            TimersMade++;
            return Manual.CreateTimer(callback, state, dueTime, period);
        }
    }

    [Fact]
    public async Task AMatchOfManyStepsRunsOnOneClockTimerChangedOncePerTurn()
    {
        var room = new Room();
        // A match in small: each step sets the next and cancels the time-out it made before, as the turn timer does.
        IDisposable? timeout = null;
        var left = 500;
        void Next()
        {
            timeout?.Dispose();
            if (--left == 0) return;
            timeout = room.Step(15, "timeout");
            room.Step(0.05, "step", Next);
        }
        await room.Do(Next);
        ITimer? timer = room.Schedule.Timer;
        for (var i = 0; i < 499; i++) await room.AdvanceAsync(0.05);

        Assert.Equal(499, room.Ran.Count(r => r == "step"));
        Assert.DoesNotContain("timeout", room.Ran);
        Assert.Equal(1, room.Clock.TimersMade);
        Assert.Same(timer, room.Schedule.Timer);
        Assert.Equal(0, room.Schedule.Count);
        // One change per turn: the turn that sets the first step, then each step's own turn.
        Assert.InRange(room.Clock.Manual.Started, 499, 501);
        Assert.Equal(0, room.Overlaps);
    }

    [Fact]
    public async Task StepsRunInOrderOfDueTimeAndThoseDueTogetherInTheOrderTheyWereSet()
    {
        var room = new Room();
        await room.Do(() =>
        {
            room.Step(3, "c1");
            room.Step(1, "a");
            room.Step(3, "c2");
            room.Step(2, "b", then: () => room.Step(0, "b-now"));
            room.Step(-5, "overdue");
            room.Step(10, "later");
        });
        // One jump over all of them: they run in one pass, in order, each in a turn of its own; the step "b" sets
        // is due from the clock's time now, after the others, and still runs in the same pass.
        await room.AdvanceAsync(5);
        Assert.Equal(["overdue", "a", "b", "c1", "c2", "b-now"], room.Ran);
        Assert.Equal(1, room.Schedule.Count);
        await room.AdvanceAsync(4.9);
        Assert.Equal(6, room.Ran.Count);
        await room.AdvanceAsync(0.1);
        Assert.Equal("later", room.Ran[^1]);
        Assert.Equal(0, room.Overlaps);
    }

    [Fact]
    public async Task ACancelledStepNeverRunsAndTheTimerMovesToTheNextOne()
    {
        var room = new Room();
        IDisposable first = null!, twin = null!;
        await room.Do(() =>
        {
            first = room.Step(1, "first");
            room.Step(2, "second", then: () => twin.Dispose());
            twin = room.Step(2, "twin");
            room.Step(4, "last");
        });
        await room.Do(first.Dispose);
        first.Dispose();
        await room.AdvanceAsync(1);
        Assert.Empty(room.Ran);
        // A step cancelled by one due at the same moment does not run either.
        await room.AdvanceAsync(1);
        Assert.Equal(["second"], room.Ran);
        await room.AdvanceAsync(2);
        Assert.Equal(["second", "last"], room.Ran);

        // Set again after everything ran: the same timer serves.
        await room.Do(() => room.Step(1, "again"));
        await room.AdvanceAsync(1);
        Assert.Equal("again", room.Ran[^1]);
        Assert.Equal(1, room.Clock.TimersMade);
    }

    [Fact]
    public async Task RoomsOfOneQueueShareItsOneTimerAndFireInOrderOfDueTime()
    {
        // As the system clock's rooms share a queue per core.
        var clock = new CountingClock();
        var ran = new List<string>();
        var queue = new RoomTimerQueue(clock);
        var (a, b, c, d) = (new Room(clock, ran, queue), new Room(clock, ran, queue), new Room(clock, ran, queue), new Room(clock, ran, queue));
        IDisposable bFirst = null!;
        await a.Do(() => a.Step(3, "a"));
        await b.Do(() => bFirst = b.Step(1, "b-first"));
        await c.Do(() => c.Step(2, "c"));
        await d.Do(() => d.Step(0.5, "d"));
        // b moves its time later: its earlier entry stays in the queue and is passed over when it comes up.
        await b.Do(() =>
        {
            bFirst.Dispose();
            b.Step(4, "b-later");
        });
        // d's activation ends before its step: it never fires.
        d.Schedule.Dispose();

        clock.Manual.Advance(TimeSpan.FromSeconds(1.5));
        Assert.Empty(ran);
        clock.Manual.Advance(TimeSpan.FromSeconds(3.5));
        Assert.Equal(["c", "a", "b-later"], ran);
        Assert.Equal(1, clock.TimersMade);
        Assert.Same(a.Schedule.Timer, b.Schedule.Timer);
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public async Task ARoomThatSetsAnotherRoomsStepDueNowSeesItRunInTheSameMoveOfTheClock()
    {
        // A turn of one room arming another at once (as the end of a match may): on a test's clock the queue tells
        // every room due by the clock's time before the move returns, as each room's own timer did.
        var clock = new CountingClock();
        var ran = new List<string>();
        var queue = new RoomTimerQueue(clock);
        var (first, second) = (new Room(clock, ran, queue), new Room(clock, ran, queue));
        await first.Do(() => first.Step(1, "first", then: () => second.Turns.TryRun(() => second.Turn(() =>
        {
            second.Step(0, "second");
            return Task.CompletedTask;
        }), out _)));
        clock.Manual.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(["first", "second"], ran);
    }

    [Fact]
    public async Task ARepeatingStepRunsEveryPeriodUntilCancelled()
    {
        var room = new Room();
        IDisposable beat = null!;
        await room.Do(() => beat = room.Schedule.Add(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1), () =>
        {
            room.Ran.Add("beat");
            return Task.CompletedTask;
        }));
        await room.AdvanceAsync(3.5);
        Assert.Equal(3, room.Ran.Count);
        await room.Do(beat.Dispose);
        await room.AdvanceAsync(10);
        Assert.Equal(3, room.Ran.Count);
    }

    [Fact]
    public async Task WhenTheActivationEndsTheRunningTurnFinishesAndNothingMoreRuns()
    {
        var room = new Room();
        await room.Do(() => room.Step(5, "never"));
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var running = room.Turns.Run(() => room.Turn(() => release.Task));
        Assert.True(room.Turns.TryRun(() => room.Turn(() => { room.Ran.Add("in line"); return Task.CompletedTask; }), out var waiting));

        var closed = room.Turns.CloseAsync();
        Assert.False(closed.IsCompleted);
        Assert.False(room.Turns.TryRun(() => room.Turn(() => { room.Ran.Add("too late"); return Task.CompletedTask; }), out _));
        release.SetResult();
        await closed;
        await running;
        await waiting;
        Assert.Equal(["in line"], room.Ran);

        room.Schedule.Dispose();
        room.Clock.Manual.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(["in line"], room.Ran);
        Assert.Throws<ObjectDisposedException>(() => room.Step(1, "after"));
    }

    [Fact]
    public async Task TurnsAskedForFromManyThreadsAtOnceNeverOverlapAndKeepEachCallersOrder()
    {
        var room = new Room();
        var order = new List<(int Caller, int N)>();
        const int callers = 8, each = 300;
        var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var senders = Enumerable.Range(0, callers).Select(caller => Task.Run(async () =>
        {
            await start.Task;
            var mine = new List<Task>();
            for (var n = 0; n < each; n++)
            {
                var k = n;
                // Every third turn waits inside, as a turn that writes the room to storage does.
                mine.Add(room.Turns.Run(() => room.Turn(async () =>
                {
                    order.Add((caller, k));
                    if (k % 3 == 0) await Task.Yield();
                })));
            }
            await Task.WhenAll(mine);
        })).ToList();
        start.SetResult();
        await Task.WhenAll(senders);

        Assert.Equal(0, room.Overlaps);
        Assert.Equal(callers * each, order.Count);
        foreach (var caller in Enumerable.Range(0, callers))
            Assert.Equal(Enumerable.Range(0, each), order.Where(o => o.Caller == caller).Select(o => o.N));
    }

    [Fact]
    public async Task ClosingWhileManyThreadsAskLosesNoAcceptedTurnAndRunsNoRefusedOne()
    {
        // Callers keep asking from many threads while the activation closes: a turn the line took runs, and is
        // done, before the close completes; a turn it refused never runs; none run side by side.
        for (var round = 0; round < 20; round++)
        {
            var room = new Room();
            var ran = 0;
            var accepted = new System.Collections.Concurrent.ConcurrentQueue<Task<bool>>();
            var refused = 0;
            var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var asking = Enumerable.Range(0, 6).Select(caller => Task.Run(async () =>
            {
                await start.Task;
                for (var n = 0; n < 400; n++)
                {
                    var k = n;
                    if (room.Turns.TryRun(() => room.Turn(async () =>
                        {
                            Interlocked.Increment(ref ran);
                            if (k % 4 == 0) await Task.Yield();
                        }), out var done))
                        accepted.Enqueue(done);
                    else Interlocked.Increment(ref refused);
                }
            })).ToList();
            start.SetResult();
            while (accepted.Count < 100) await Task.Yield();
            await room.Turns.CloseAsync();
            var ranAtClose = Volatile.Read(ref ran);
            await Task.WhenAll(asking);

            Assert.False(room.Turns.IsOpen);
            // Nothing was taken after the close began, so every turn ever taken had run when it completed.
            Assert.Equal(accepted.Count, ranAtClose);
            Assert.All(accepted, t => Assert.True(t.IsCompletedSuccessfully));
            Assert.Equal(accepted.Count, Volatile.Read(ref ran));
            Assert.Equal(6 * 400, accepted.Count + refused);
            Assert.Equal(0, room.Overlaps);
        }
    }

    [Fact]
    public async Task AnIdleRoomClosesAtOnceAndAskingAfterwardsRunsNothing()
    {
        var room = new Room();
        await room.Do(() => { });
        var closed = room.Turns.CloseAsync();
        Assert.True(closed.IsCompletedSuccessfully);
        Assert.True(room.Turns.CloseAsync().IsCompletedSuccessfully);
        Assert.False(room.Turns.TryRun(() => Task.FromResult(true), out _));
        await Assert.ThrowsAsync<InvalidOperationException>(() => room.Turns.Run(() => Task.FromResult(true)));
    }

    [Fact]
    public async Task AFaultyTurnFailsItsCallerOnlyAndTheRoomGoesOn()
    {
        var room = new Room();
        var bad = room.Turns.Run<bool>(() => throw new InvalidOperationException("plugin fault"));
        await Assert.ThrowsAsync<InvalidOperationException>(() => bad);
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var slow = room.Turns.Run(() => room.Turn(() => release.Task));
        var queuedBad = room.Turns.Run<bool>(async () => { await Task.Yield(); throw new InvalidOperationException("later fault"); });
        var after = room.Turns.Run(() => Task.FromResult(42));
        release.SetResult();
        await slow;
        await Assert.ThrowsAsync<InvalidOperationException>(() => queuedBad);
        Assert.Equal(42, await after);
    }
}
