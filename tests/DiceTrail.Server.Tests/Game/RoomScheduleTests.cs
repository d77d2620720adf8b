/*
 * Checks the schedule that hands out rooms whose deadline has come: a room keeps just its earliest
 * pending deadline, and taking a room ends its entry until it is entered again. xUnit builds a new
 * instance for each test, so no test sees another's schedule. The tests enter rooms at offsets
 * from T0 and read them back through Due, which takes rooms out as it reports them, so its calls
 * run forward in time and their order matters.
 */
using DiceTrail.Server.Game;
using DiceTrail.Server.Tests.Rules;

namespace DiceTrail.Server.Tests.Game;

public sealed class RoomScheduleTests
{
    private static readonly DateTimeOffset T0 = new(2027, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private readonly RoomSchedule _schedule = new();

    private static Room NewRoom(string id) =>
        new(id, 1, 500, new RoomTiming(), new ManualClock(), new ScriptedDice(3), (_, _, announce) => announce(), new CaptureLog());

    /// <summary>
    /// A query with a side effect: a room returned here is gone from the schedule, so a second call
    /// with the same time would not list it.
    /// </summary>
    private List<Room> Due(double seconds)
    {
        var due = new List<Room>();
        _schedule.TakeDue(T0.AddSeconds(seconds), due);
        return due;
    }

    [Fact]
    public void A_room_is_due_once_at_the_earliest_deadline_it_was_entered_with()
    {
        Room a = NewRoom("a"), b = NewRoom("b");
        _schedule.Enter(a, T0.AddSeconds(5));
        _schedule.Enter(a, T0.AddSeconds(9));
        _schedule.Enter(a, T0.AddSeconds(2));
        _schedule.Enter(b, T0.AddSeconds(3));

        Assert.Empty(Due(1.9));
        Assert.Equal(new[] { a }, Due(2));
        Assert.Equal(new[] { b }, Due(4));
        // The entries at 5 s and 9 s were replaced by the one at 2 s: spent, they bring the room no tick.
        Assert.Empty(Due(10));
        Assert.Equal(0, _schedule.Count);
    }

    [Fact]
    public void A_room_entered_again_after_its_tick_is_due_again_and_a_removed_one_never()
    {
        Room a = NewRoom("a"), b = NewRoom("b");
        _schedule.Enter(a, T0.AddSeconds(1));
        _schedule.Enter(b, T0.AddSeconds(1));
        // A later deadline must not push back the one at 1 s, so both rooms are still due together
        // at 1 s.
        _schedule.Enter(a, DateTimeOffset.MaxValue);
        Assert.Equal(2, Due(1).Count);

        _schedule.Enter(a, T0.AddSeconds(1));
        _schedule.Enter(b, T0.AddSeconds(2));
        _schedule.Remove(b);

        Assert.Equal(new[] { a }, Due(3));
        Assert.Equal(0, _schedule.Count);
    }

    [Fact]
    public async Task Rooms_entered_from_many_threads_at_once_are_each_due_once_at_their_own_deadline()
    {
        Room[] rooms = Enumerable.Range(0, 400).Select(i => NewRoom($"r{i}")).ToArray();
        // Room i is due at i % 10 seconds; every thread enters every room, a later deadline first.
        await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
        {
            for (int i = 0; i < rooms.Length; i++)
            {
                // Threads interleave, so one thread's later deadline can arrive after another's
                // earlier one; the earlier must win in either order.
                _schedule.Enter(rooms[i], T0.AddSeconds(i % 10 + 20));
                _schedule.Enter(rooms[i], T0.AddSeconds(i % 10));
            }
        })));
        Assert.Equal(rooms.Length, _schedule.Count);

        for (int second = 0; second < 10; second++)
        {
            // Both sides are sorted by id because the order within one second is not under test;
            // 40 of the 400 rooms fall on each second.
            Assert.Equal(rooms.Where((_, i) => i % 10 == second).OrderBy(r => r.Id),
                Due(second).OrderBy(r => r.Id));
        }
        Assert.Empty(Due(60));
        Assert.Equal(0, _schedule.Count);
    }
}
