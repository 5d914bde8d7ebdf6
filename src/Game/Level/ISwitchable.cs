namespace XOLV;

/// <summary>A tile a character or a button can switch.</summary>
public interface ISwitchable
{
    void SwitchOn();
}
