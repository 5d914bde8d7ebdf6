using Cryptstep.Engine.Core;

namespace Cryptstep.Engine.Timing;

/// <summary>
/// Told of an exception that a routine or a timed call threw, with the behaviour it belongs to and the
/// routine's or operation's name. True: it was dealt with (logged) and the caller goes on with the next one;
/// false: the caller rethrows it.
/// </summary>
internal delegate bool FaultHandler(Exception error, Behaviour owner, string member);
