using Microsoft.Extensions.Logging.Abstractions;
using Threemill.Server.Ratings;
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
    sealed class Ratings(Dictionary<string, double> of) : IPlayerRatings
    {
        readonly RatingSettings settings = new();

        public double RatingOf(string userId) => of[userId];

        public double Window(TimeSpan waited) => settings.Window(waited);
    }

    public static TheoryData<double, double, double, double, string> Rooms => new()
    {
        // The older room's creator, the newer room's, the joiner, seconds waited; the room the joiner enters.
        { 1900, 1550, 1500, 0, "newer" },   // only the newer one is within 100
        { 1530, 1510, 1500, 0, "newer" },   // both within: the closer
        { 1510, 1530, 1500, 0, "older" },
        { 1520, 1480, 1500, 0, "older" },   // as close: the one that waited longer
        { 2100, 1800, 1500, 0, "older" },   // none within: the oldest, as without ratings
        { 2100, 1800, 1500, 25, "newer" },  // 25 s on, the window is 350 and takes the newer one
        { 2100, 1800, 1500, 55, "newer" },  // both within: the closer
    };

    [Theory]
    [MemberData(nameof(Rooms))]
    public void A_random_join_prefers_the_room_whose_creator_s_rating_is_closer(double older, double newer, double joiner, double waited, string enters)
    {
        var outbox = new Outbox();
        var clock = new Clock();
        var ratings = new Ratings(new() { ["u-older"] = older, ["u-newer"] = newer, ["u-joiner"] = joiner });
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
