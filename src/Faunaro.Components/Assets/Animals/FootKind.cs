/*
 * Lists foot shapes; Paw is zero, so an unset value means Paw.
 */
namespace Faunaro.Assets.Animals;

internal enum FootKind { Paw, Hoof, Pad }
