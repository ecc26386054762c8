/*
 * Groups four floats, one per side, as a mutable value with field-by-field equality.
 */
namespace Toolkit;

public record struct Margin(float left, float top, float right, float bottom);
