using Warhold.Shared;

namespace Warhold.Battle;

/// <summary>The music player as the battle drives it.</summary>
public interface IBattleMusic
{
    void SwitchBackgroundMusic(BackgroundMusic music);

    bool CanPlayBackgroundMusic(BackgroundMusic music);
}

/// <summary>The tutorial driver: a finished tutorial battle advances it instead of opening the end screens.</summary>
public interface ITutorialDriver
{
    void NextStep();
}
