// The game flow's own types (MainGameController, the level records) are reached from the mode tests too.
global using Quenvale.Game.Shell;
