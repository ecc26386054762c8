// This assembly's own Log and Time namespaces hide the engine's classes of those names.
global using EngineLog = Engine.Logging.Log;
global using EngineTime = Engine.Loop.Time;
