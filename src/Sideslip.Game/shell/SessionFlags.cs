namespace Sideslip.Game.Shell
{
    /// <summary>Backend addresses and the signed-in flag; the request code lives in its other partial files.</summary>
    public static partial class WebUrl
    {
        /// <summary>Sign-in succeeded and the profile is being requested; while false the main menu runs offline.</summary>
        public static ref bool userLogin => ref GameManager.Session.userLogin;
    }
}

namespace Sideslip.Game.Backend
{
    /// <summary>The sign-in scene's behaviour; its flow lives in its other partial files.</summary>
    public partial class Authentication : Sideslip.Engine.Core.Behaviour
    {
        /// <summary>An account was just registered or an automatic sign-in is due: restart the sign-in service next frame.</summary>
        public static ref bool registered => ref Sideslip.Game.Shell.GameManager.Session.registered;
    }
}

namespace Sideslip.Game.Race
{
    /// <summary>The race scene's session manager; its set-up and loop live in its other partial files.</summary>
    public partial class GameSceneManager : Sideslip.Engine.Core.Behaviour
    {
        /// <summary>The main menu is entered from a race and resumes where the player left.</summary>
        public static ref bool isFromGame => ref Sideslip.Game.Shell.GameManager.Session.isFromGame;
    }
}
