namespace Faunaro.Assets.Animals;

/// <summary>How an animal attacks; each species picks one for "Attack A" and one for "Attack B".</summary>
internal enum AttackStyle
{
    Lunge,
    Rear,
    Headbutt,
    Sting,
    Peck,
    Swipe,
}
