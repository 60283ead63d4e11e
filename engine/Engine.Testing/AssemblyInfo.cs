namespace Engine.Testing;
