/*
 * Declares one empty static class, which holds no state or behaviour.
 */
namespace CastleDefense.Level;

internal static class Placeholder { }
