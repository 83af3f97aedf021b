// The game flow's own types (App, MainGameController, the level records) are reached from every subsystem.
global using Quenvale.Game.Shell;
