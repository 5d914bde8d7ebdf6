/*
 * Marks recorded backend calls as plays or stops, including stops of ended voices.
 */
namespace Cryptstep.Engine.Audio;

public enum AudioEventKind
{
    Play,
    Stop,
}
