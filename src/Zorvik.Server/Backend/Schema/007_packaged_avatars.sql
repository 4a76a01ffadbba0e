-- The game packages twelve avatars (avatar_0 to avatar_11); the first seed named only avatar_1 to avatar_8.
-- The others join the list, avatar_0 first and the rest after the seeded ones.
INSERT INTO avatars(name, position) VALUES ('avatar_0', -1) ON CONFLICT (name) DO NOTHING;
INSERT INTO avatars(name, position) VALUES ('avatar_9', 8) ON CONFLICT (name) DO NOTHING;
INSERT INTO avatars(name, position) VALUES ('avatar_10', 9) ON CONFLICT (name) DO NOTHING;
INSERT INTO avatars(name, position) VALUES ('avatar_11', 10) ON CONFLICT (name) DO NOTHING;
