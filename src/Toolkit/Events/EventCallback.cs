/*
 * Lets a handler take the event's context or do without.
 */
namespace Toolkit;

public delegate void EventCallback0();

public delegate void EventCallback1(EventContext context);
