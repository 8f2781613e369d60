/*
 * Gives each release channel an explicit number, which reordering members leaves unchanged.
 */
namespace Orin.Host;

/// <summary>Release channels.</summary>
public enum ChannelType
{
    Develop = 0,
    Testing = 1,
    Corvane = 2,
    GameStore = 3,
}
