/*
 * Lists ear shapes; None is zero, so an unset value means None.
 */
namespace Faunaro.Assets.Animals;

internal enum EarKind { None, Pointy, Round, Floppy, Long, Small }
