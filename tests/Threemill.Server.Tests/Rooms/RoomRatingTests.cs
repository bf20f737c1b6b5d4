using Microsoft.Extensions.Logging.Abstractions;
using Threemill.Server.Rooms;

namespace Threemill.Server.Tests;

/// <summary>A random join among several waiting rooms, with the players' ratings: the closer rating first, within a window that widens.</summary>
public sealed class RoomRatingTests
{

    sealed class Clock : TimeProvider
    {
        public DateTimeOffset now = new(2027, 1, 1, 12, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => now;
        public override long GetTimestamp() => now.UtcTicks;
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    }

    /// <summary>Ratings by account, with the service's own window (100 points, 10 more for every second a room waited).</summary>
    [Theory]
    [MemberData(nameof(RoomPreferenceCases.Rooms), MemberType = typeof(RoomPreferenceCases))]
    public void A_random_join_prefers_the_room_whose_creator_s_rating_is_closer(double older, double newer, double joiner, double waited, string enters)
    {
        var outbox = new Outbox();
        var clock = new Clock();
        var ratings = new FixedRatings(new() { ["u-older"] = older, ["u-newer"] = newer, ["u-joiner"] = joiner });
        var rooms = new RoomRegistry(outbox, new RoomsSettings(), clock, NullLogger<RoomRegistry>.Instance, ratings: ratings);
        foreach (var who in new[] { "older", "newer", "joiner" })
        {
            rooms.Connect(who, "u-" + who);
            rooms.Hello(who, "1");
        }
        // Two rooms made for two, a second apart, as a device makes one when its random join finds none.
        foreach (var creator in new[] { "older", "newer" })
        {
            rooms.CreateRoom(creator, null, new NewRoomOptions(2, true, true));
            clock.now += TimeSpan.FromSeconds(1);
        }
        clock.now += TimeSpan.FromSeconds(waited);
        rooms.JoinRandomRoom("joiner");

        string RoomOf(string who) => (string)outbox.sent.Last(s => s.to == who && s.method == ToClient.Joined).args[0]!;
        Assert.NotEqual(RoomOf("older"), RoomOf("newer"));
        Assert.Equal(RoomOf(enters), RoomOf("joiner"));
    }
}
