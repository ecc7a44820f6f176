/*
 * Closed set of tail shapes; None is the default value.
 */
namespace Faunaro.Assets.Animals;

internal enum TailKind { None, Thin, Bushy, Tuft, Stub, Curly, Thick, Hair }
