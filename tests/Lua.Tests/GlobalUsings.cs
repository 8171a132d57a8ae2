global using LuaBinding;
