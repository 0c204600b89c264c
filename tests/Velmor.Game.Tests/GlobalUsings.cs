// The shared test harness and content fixtures, used by nearly every test file.
global using Velmor.Game.Testing;
