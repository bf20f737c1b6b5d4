using Threemill.Platform;

namespace Threemill.Practice;

/// <summary>
/// What an object is to the practice pieces when they touch it. <see cref="type"/> comes from the layout:
/// 1 = blocker, 2 = place, anything else is passed over. A piece writes its own <see cref="incollide"/>:
/// 0 when picked up, 1 when it touched a blocker or a place; 9 until either happens.
/// </summary>
public sealed class Objdet : Behaviour
{
    public const int Blocker = 1, Place = 2;
    public const int Lifted = 0, Touched = 1, Untouched = 9;

    public int type;
    public int incollide = Untouched;
}
