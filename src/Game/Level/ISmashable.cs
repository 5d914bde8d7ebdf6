namespace XOLV;

/// <summary>A tile a character can smash by lunging at it.</summary>
public interface ISmashable
{
    void Smash(float delay);
}
